using System.Collections;
using Engine;
using Engine.UI;

namespace Shell.Tools.Extensions;

public static class ComponentExtensions
{
    /// <summary>True when the component or its scene object is null or destroyed.</summary>
    public static bool IsDestroyed(this Component component)
        => component is null || component.Destroyed() || component.GameObject is null || component.GameObject.Destroyed();

    /// <summary>
    /// Runs the action after the delay (scaled game time, or real time when asked), as a routine of
    /// the component; a delay of 0 or less runs it inside the call.
    /// </summary>
    public static void ExecuteWithDelay(this Behaviour component, float delay, Action action, bool usesRealTime = false)
        => component.StartRoutine(DelayRoutine(delay, action, usesRealTime));

    /// <summary>Runs the action once, the first frame the condition holds; never if the object goes first.</summary>
    public static void Wait(this Behaviour component, Func<bool> condition, Action action)
        => component.StartRoutine(WaitRoutine(component, condition, action));

    /// <summary>Destroys the object at the end of the frame; the component only receives the call.</summary>
    public static void ForceDestroy(this Component component, EngineObject obj) => EngineObject.Destroy(obj);

    /// <summary>The component's transform when it is a rect transform, else null.</summary>
    public static RectTransform GetRectTransform(this Component component) => component.Transform as RectTransform;

    /// <summary>The same as <see cref="GetRectTransform(Component)"/>.</summary>
    public static RectTransform GetLayoutRect(this Component component) => component.GetRectTransform();

    private static IEnumerator DelayRoutine(float delay, Action action, bool usesRealTime)
    {
        if (delay > 0f)
            yield return usesRealTime ? new WaitForSecondsRealtime(delay) : new WaitForSeconds(delay);
        action?.Invoke();
    }

    private static IEnumerator WaitRoutine(Component host, Func<bool> condition, Action action)
    {
        while (!condition() && !host.GameObject.Destroyed()) yield return null;
        if (!host.GameObject.Destroyed()) action?.Invoke();
    }

    // The engine's null test, spelled out so it reads the same on a null reference.
    private static bool Destroyed(this EngineObject obj) => obj is null || obj.IsDestroyed;
}
