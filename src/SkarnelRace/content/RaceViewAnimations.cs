using Engine;
using Engine.UI;

/// <summary>The race view's animation state machines, built in code.</summary>
internal static class RaceViewAnimations
{
    public const float PanelSeconds = 0.3f;

    /// <summary>Fades a panel's canvas group between two alphas.</summary>
    public static AnimationClip Fade(string name, float from, float to, float seconds = PanelSeconds)
        => new AnimationClip(name, seconds).SetCurve("", typeof(CanvasGroup), "Alpha", AnimationCurve.Linear(0, from, seconds, to));

    /// <summary>
    /// A panel: "Open" fades it in and rests, "Close" fades it out and raises <paramref name="closeEvent"/>
    /// at its end; with <paramref name="swape"/> a "Swape" trigger nudges it between its two views.
    /// </summary>
    public static AnimatorController Panel(string name, string closeEvent, bool swape)
    {
        var c = new AnimatorController(name);
        c.AddTrigger("Close");
        var layer = c.BaseLayer;
        var open = layer.AddState("Open", Fade("Open", 0f, 1f));
        var idle = layer.AddState("Idle", Fade("Idle", 1f, 1f, 1f));
        idle.Loop = true;
        var close = layer.AddState("Close", Fade("Close", 1f, 0f).AddEndEvent(closeEvent));
        layer.DefaultState = open;
        open.AddTransition(idle).AtExitTime();
        layer.AddAnyStateTransition(close).When("Close").CanTransitionToSelf = false;
        if (swape)
        {
            c.AddTrigger("Swape");
            var swapeClip = new AnimationClip("Swape", PanelSeconds)
                .SetCurve("", typeof(CanvasGroup), "Alpha", new AnimationCurve(new Keyframe(0, 1), new Keyframe(PanelSeconds / 2, 0.6f), new Keyframe(PanelSeconds, 1)));
            var swapeState = layer.AddState("Swape", swapeClip);
            open.AddTransition(swapeState).When("Swape");
            idle.AddTransition(swapeState).When("Swape");
            swapeState.AddTransition(swapeState).When("Swape");
            swapeState.AddTransition(idle).AtExitTime();
        }
        return c;
    }

    /// <summary>The settings drawer: the bool "status" opens and closes it (scaling its content).</summary>
    public static AnimatorController Settings(string contentPath)
    {
        var c = new AnimatorController("Settings");
        c.AddBool("status");
        var layer = c.BaseLayer;
        var closed = layer.AddState("Closed", new AnimationClip("Closed", PanelSeconds).SetLocalScaleCurve(contentPath, Vector3.Zero, Vector3.Zero, PanelSeconds));
        var open = layer.AddState("Opened", new AnimationClip("Opened", PanelSeconds).SetLocalScaleCurve(contentPath, Vector3.Zero, Vector3.One, PanelSeconds));
        layer.DefaultState = closed;
        closed.AddTransition(open).When("status");
        open.AddTransition(closed).WhenNot("status");
        return c;
    }

    /// <summary>A key step: the bool "unlock" pulses it.</summary>
    public static AnimatorController KeyStep()
    {
        var c = new AnimatorController("KeyStep");
        c.AddBool("unlock");
        var layer = c.BaseLayer;
        var idle = layer.AddState("Idle");
        var pulse = layer.AddState("Unlock", new AnimationClip("Unlock", 0.6f)
            .SetVectorCurves("", typeof(Transform), "LocalScale",
                ("x", new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.3f, 1.4f), new Keyframe(0.6f, 1))),
                ("y", new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.3f, 1.4f), new Keyframe(0.6f, 1))),
                ("z", AnimationCurve.Constant(0, 0.6f, 1))));
        pulse.Loop = true;
        layer.DefaultState = idle;
        idle.AddTransition(pulse).When("unlock");
        pulse.AddTransition(idle).WhenNot("unlock");
        return c;
    }

    /// <summary>The coin retry button: "Disabled" greys it, "Normal" restores it.</summary>
    public static AnimatorController CoinButton()
    {
        var c = new AnimatorController("CoinButton");
        c.AddTrigger("Disabled");
        c.AddTrigger("Normal");
        var layer = c.BaseLayer;
        var normal = layer.AddState("Normal", new AnimationClip("Normal", 0.1f).SetColorCurves("", typeof(Image), "Color", Palette.Button, Palette.Button, 0.1f));
        var disabled = layer.AddState("Disabled", new AnimationClip("Disabled", 0.1f).SetColorCurves("", typeof(Image), "Color", Palette.Disabled, Palette.Disabled, 0.1f));
        layer.DefaultState = normal;
        layer.AddAnyStateTransition(disabled).When("Disabled");
        layer.AddAnyStateTransition(normal).When("Normal");
        return c;
    }

    /// <summary>The camera's win move: a slow tilt towards the runner.</summary>
    public static AnimatorController CameraWin()
    {
        var c = new AnimatorController("CameraWin");
        var clip = new AnimationClip("Win", 2f).SetVectorCurves("", typeof(Transform), "LocalEulerAngles",
            // Ends looking straight at the runner beside the rig, a little above it: the runner stands in
            // the end panel's free band, mid-screen.
            ("x", AnimationCurve.Linear(0, RaceViewContent.CameraPitch, 2f, RaceViewContent.CameraPitch + 4f)),
            ("y", AnimationCurve.Linear(0, 0, 2f, 1.2f)),
            ("z", AnimationCurve.Constant(0, 2f, 0)));
        c.BaseLayer.DefaultState = c.BaseLayer.AddState("Win", clip);
        return c;
    }

    /// <summary>A scenery set's "Close": it sinks away.</summary>
    public static AnimatorController SceneryClose(Vector3 restPosition)
    {
        var c = new AnimatorController("Scenery");
        c.AddTrigger("Close");
        var layer = c.BaseLayer;
        var rest = layer.AddState("Rest", new AnimationClip("Rest", 0.1f).SetLocalPositionCurve("", restPosition, restPosition, 0.1f));
        var close = layer.AddState("Close", new AnimationClip("Close", 0.5f).SetLocalPositionCurve("", restPosition, restPosition + new Vector3(0, -30, 0), 0.5f));
        layer.DefaultState = rest;
        layer.AddAnyStateTransition(close).When("Close").CanTransitionToSelf = false;
        return c;
    }

    internal static class Palette
    {
        public static readonly Color Button = new(1f, 0.78f, 0.2f);
        public static readonly Color Disabled = new(0.55f, 0.55f, 0.55f);
    }
}
