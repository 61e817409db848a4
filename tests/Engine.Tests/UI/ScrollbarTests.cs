/*
 * Checks a Scrollbar tied to a ScrollRect in both directions: the view moves the bar on the next
 * frame, and dragging the handle or setting the bar's value moves the view. A single test walks
 * through layout, following, dragging, writing and hiding, and each stage starts from the state
 * the previous one left.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class ScrollbarTests
{
    [Fact]
    public void The_bar_follows_its_view_and_dragging_the_handle_scrolls_it()
    {
        using var host = new HeadlessHost();
        Ui.Events();
        var canvas = Ui.Canvas();
        // A 400-high view over 1600 of content, with a bar on its right edge.
        var view = Ui.Rect(canvas, "view", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        view.GameObject.AddComponent<Image>();
        var content = Ui.Rect(view, "content", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(400, 1600));
        // Ui.Rect placed it by its centre. Moving the pivot to the top and zeroing the position
        // again lines its top edge up with the view's.
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        var track = Ui.Rect(view, "bar", new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(20, 400));
        // Anchors spanning the right edge make the height follow the view, so the zero in
        // SizeDelta adds nothing to its 400 units.
        track.AnchorMin = new Vector2(1, 0);
        track.AnchorMax = new Vector2(1, 1);
        track.SizeDelta = new Vector2(20, 0);
        var trackImage = track.GameObject.AddComponent<Image>();
        var handle = Ui.Rect(track, "handle", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        handle.GameObject.AddComponent<Image>();
        var bar = track.GameObject.AddComponent<Scrollbar>();
        bar.TargetGraphic = trackImage;
        bar.HandleRect = handle;
        bar.ScrollRect = scroll;
        host.Step(2);

        // 400 of 1600 is visible, so the handle covers a quarter of the track. At the top it spans
        // 0.75 to 1.
        Assert.Equal(0.25f, bar.Size, 3);
        Assert.Equal(1f, bar.Value, 3);
        Assert.Equal(0.75f, handle.AnchorMin.Y, 3);

        scroll.VerticalNormalizedPosition = 0.5f;
        host.Step(1);
        Assert.Equal(0.5f, bar.Value, 3);

        // Dragging the handle half the free track down takes the view to the bottom.
        var h = handle.ScreenRect.Center;
        // The handle fills a quarter, leaving three quarters to travel. ScreenRect is already in
        // pixels, so the drag needs no canvas scale.
        var free = track.ScreenRect.Height * 0.75f;
        // The view is at 0.5, so half the free track reaches 0; the extra pixel absorbs rounding
        // and is clamped away.
        host.Drag(h, h - new Vector2(0, free / 2f + 1f), 6);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 2);
        Assert.Equal(0f, bar.Value, 2);

        bar.Value = 1f;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 2);

        // Content that fits hides the bar.
        content.SizeDelta = new Vector2(400, 300);
        host.Step(1);
        Assert.False(trackImage.Enabled);
        Assert.False(handle.GameObject.ActiveSelf);
    }
}
