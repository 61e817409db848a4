/*
 * Builds a track and a handle with UiBuilder and ties them to a scroll view through a Scrollbar
 * component placed on the track.
 */
using Engine;
using Engine.UI;
using Platform.Desktop;

namespace Platform.DevConsole;

/// <summary>A thin scroll bar on the right edge of a scroll view, bound to it.</summary>
public static class ScrollbarBuilder
{
    public const float Width = 14f;
    public static readonly Color Track = new(1f, 1f, 1f, 0.06f);
    public static readonly Color Handle = new(1f, 1f, 1f, 0.35f);

    public static Scrollbar Attach(ScrollRect scroll, RectTransform area)
    {
        // The pivot is the centre, so the offset of -14 / 2 - 2 = -9 leaves 2 units free at the
        // right edge. The height of -8 is relative to the area, leaving 4 units at top and bottom.
        var track = UiBuilder.Rect(area, "Scrollbar", new Vector2(1, 0), new Vector2(1, 1), new Vector2(-Width / 2f - 2f, 0), new Vector2(Width, -8f));
        var trackImage = UiBuilder.Image(track, Track);
        var handle = UiBuilder.Fill(track, "Handle");
        UiBuilder.Image(handle, Handle);
        var bar = track.GameObject.AddComponent<Scrollbar>();
        bar.TargetGraphic = trackImage;
        bar.TransitionMode = Selectable.Transition.None;
        bar.HandleRect = handle;
        bar.ScrollRect = scroll;
        return bar;
    }
}
