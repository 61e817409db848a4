/*
 * Sends simulated taps and drags through the event system and checks which object hears them. The
 * host moves the pointer and runs frames, the event system finds the graphics under it from front
 * to back, and the topmost one, or the nearest handler above it in the hierarchy, gets the calls.
 * Buttons count clicks in local variables, while small behaviours record drag events or the taps
 * left for the game. The current event system is static state, and it is null while the component
 * is switched off.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>A game behaviour that counts taps meant for the 3D view.</summary>
    private sealed class WorldTapCounter : Behaviour
    {
        public int Taps;

        protected override void Update()
        {
            // Asks the current event system whether the interface has the pointer, so an enabled
            // one must exist when a press arrives.
            if (Input.PointerDown && !EventSystem.Current.IsPointerOverGameObject()) Taps++;
        }
    }

    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Calls = new();
        public void OnPointerDown(PointerEventData e) => Calls.Add("down");
        public void OnPointerUp(PointerEventData e) => Calls.Add("up");
        public void OnPointerClick(PointerEventData e) => Calls.Add("click");
        public void OnBeginDrag(PointerEventData e) => Calls.Add("begin");
        /// <summary>
        /// Runs of drag calls are stored as one entry, so the expected list does not depend on the
        /// number of frames. It reads the last entry, so another call must already be recorded; in
        /// a drag, the press and the begin come first.
        /// </summary>
        public void OnDrag(PointerEventData e) { if (Calls[^1] != "drag") Calls.Add("drag"); }
        public void OnEndDrag(PointerEventData e) => Calls.Add("end");
    }

    // Canvas 1080x1920 units over a 540x960 window: canvas (0,0) is the screen centre (270, 480).
    private static readonly Vector2 Centre = new(270, 480);

    [Fact]
    public void ClickReachesOnlyTheTopMostControlAndNothingWhileSwitchedOff()
    {
        using var host = new HeadlessHost();
        var es = Ui.Events();
        var canvas = Ui.Canvas();
        int under = 0, over = 0, overlay = 0;
        Ui.Button(canvas, "under", Vector2.Zero, new Vector2(400, 200), () => under++);
        var top = Ui.Button(canvas, "over", Vector2.Zero, new Vector2(200, 100), () => over++); // later sibling: on top

        host.Tap(Centre);
        Assert.Equal((0, 1), (under, over));

        // Off: nobody hears the pointer. Back on: clicks again.
        es.Enabled = false;
        // Null at once, before any frame has run.
        Assert.Null(EventSystem.Current);
        host.Tap(Centre);
        Assert.Equal((0, 1), (under, over));
        es.Enabled = true;
        host.Tap(Centre);
        Assert.Equal((0, 2), (under, over));

        // A non-interactable control on top still takes the hit but does nothing.
        top.Interactable = false;
        host.Tap(Centre);
        // The click is lost altogether: the button underneath stays at 0 because the one above
        // still takes the hit.
        Assert.Equal((0, 2), (under, over));

        // A canvas with a higher sorting order draws over, and wins, even though created first... or later.
        var front = Ui.Canvas(sortingOrder: 5, name: "front");
        Ui.Button(front, "overlay", Vector2.Zero, new Vector2(50, 50), () => overlay++);
        host.Tap(Centre);
        Assert.Equal(1, overlay);
        var hits = es.RaycastAll(Centre);
        // The raycast lists everything under the point, not just the winner, and keeps the button
        // that is not interactable. The higher canvas comes first, then later siblings before
        // earlier ones.
        Assert.Equal(new[] { "overlay", "over", "under" }, hits.Select(h => h.GameObject.Name).ToArray());
        Assert.Equal(new[] { 0, 1, 2 }, hits.Select(h => h.Index).ToArray());
    }

    [Fact]
    public void InactiveObjectsAndGroupsThatDontBlockRaycastsLetThePointerThrough()
    {
        using var host = new HeadlessHost();
        Ui.Events();
        var canvas = Ui.Canvas();
        int under = 0, over = 0;
        Ui.Button(canvas, "under", Vector2.Zero, new Vector2(400, 200), () => under++);
        var top = Ui.Button(canvas, "over", Vector2.Zero, new Vector2(200, 100), () => over++);

        // The group is on the button's own object, so that button alone stops taking hits, and the
        // tap falls through to the one beneath.
        top.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        host.Tap(Centre);
        Assert.Equal((1, 0), (under, over));

        top.GetComponent<CanvasGroup>().BlocksRaycasts = true;
        top.GameObject.SetActive(false);
        host.Tap(Centre);
        Assert.Equal((2, 0), (under, over));

        // A non-interactable group keeps the button from clicking and tints it disabled.
        top.GameObject.SetActive(true);
        top.GetComponent<CanvasGroup>().Interactable = false;
        host.Tap(Centre);
        // The group blocks raycasts again, so the tap does not pass to the lower button either,
        // and its count stays at 2.
        Assert.Equal((2, 0), (under, over));
        // The tint is read from the renderer colour and not from the image's own colour.
        Assert.Equal(top.Colors.DisabledColor, top.GetComponent<Image>().CanvasRendererColor);
    }

    [Fact]
    public void AButtonOverThe3DViewKeepsTheTapFromTheGame()
    {
        using var host = new HeadlessHost();
        Ui.Events();
        var canvas = Ui.Canvas();
        int clicks = 0;
        Ui.Button(canvas, "pause", new Vector2(0, 800), new Vector2(200, 200), () => clicks++);
        var game = new GameObject("game").AddComponent<WorldTapCounter>();
        host.Step();

        host.Tap(new Vector2(270, 880)); // on the button (canvas y 800 → screen 480 + 400)
        Assert.Equal(1, clicks);
        // The game saw the same press but left it alone, because the pointer was over the button.
        Assert.Equal(0, game.Taps);

        // The button covers y 830 to 930 in pixels, so this point is well clear of it.
        host.Tap(new Vector2(270, 300)); // open 3D view
        Assert.Equal(1, clicks);
        Assert.Equal(1, game.Taps);
    }

    [Fact]
    public void DragPastTheThresholdCancelsTheClickAndDeliversDragEvents()
    {
        using var host = new HeadlessHost();
        var es = Ui.Events();
        es.PixelDragThreshold = 10;
        var canvas = Ui.Canvas();
        var rt = Ui.Rect(canvas, "pad", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 600));
        rt.GameObject.AddComponent<Image>();
        var rec = rt.GameObject.AddComponent<Recorder>();

        host.Drag(Centre, Centre + new Vector2(5, 0), frames: 3); // under the threshold: still a click
        Assert.Equal(new[] { "down", "up", "click" }, rec.Calls);

        rec.Calls.Clear();
        host.Drag(Centre, Centre + new Vector2(60, 0), frames: 5);
        // Past the threshold no click follows the release, and the release is reported before the
        // end of the drag.
        Assert.Equal(new[] { "down", "begin", "drag", "up", "end" }, rec.Calls);
    }

    [Fact]
    public void PressOnAChildBubblesToTheFirstHandlerAbove()
    {
        using var host = new HeadlessHost();
        Ui.Events();
        var canvas = Ui.Canvas();
        int clicks = 0;
        var button = Ui.Button(canvas, "b", Vector2.Zero, new Vector2(300, 100), () => clicks++);
        var label = Ui.Fill(button, "label").GameObject.AddComponent<Text>();
        label.Content = "Play";
        host.Tap(Centre);
        Assert.Equal(1, clicks);
        // The frontmost hit is the label, which has no click handler of its own here, so the click
        // counted above was passed up to the button.
        Assert.Same(label.GameObject, Ui.Events().RaycastAll(Centre)[0].GameObject);
    }
}
