namespace Engine.UI;

/// <summary>A world label as it will be drawn: centre (screen pixels from the bottom-left), size, box and opacity.</summary>
public readonly record struct PlacedLabel(WorldLabel Label, Vector2 Center, float FontPixels, Rect Box, float Alpha);

/// <summary>
/// Places the world labels a camera sees for one frame: only labels whose subject is shown and in sight,
/// faded with distance, kept wholly inside the screen, never over the interface's rectangles, and never
/// on top of one another: nearer labels are placed first, and one that would overlap placed ones moves
/// above or below them if that is a short way, else it is left out.
/// </summary>
public static class WorldLabelLayout
{
    /// <summary>How far a label may move up to clear another, in its own heights.</summary>
    public const float MaxNudge = 1.5f;

    /// <summary>Breathing room kept between labels, in pixels.</summary>
    public const float Gap = 4f;

    private static readonly List<(float distance, WorldLabel label, Vector2 center, float size)> Candidates = new();

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the labels to draw, far first so nearer ones draw
    /// over; <paramref name="measure"/> gives a line's width at a font size (the interface's measurer when null).
    /// </summary>
    public static void Layout(Camera camera, IReadOnlyList<WorldLabel> labels, IReadOnlyList<Rect> blockers, List<PlacedLabel> into,
        Func<string, float, float> measure = null)
    {
        into.Clear();
        if (camera == null) return;
        measure ??= (text, size) => TextMetrics.Measurer.MeasureWidth(text, "Default", Math.Max(1, (int)MathF.Round(size)));
        var eye = camera.Transform.Position;
        float width = Screen.Width * camera.ViewportRect.Width, height = Screen.Height * camera.ViewportRect.Height;

        Candidates.Clear();
        foreach (var label in labels)
        {
            if (label == null || !label.IsActiveAndEnabled) continue;
            var subject = label.Subject;
            if (subject != null && !subject.GameObject.ActiveInHierarchy) continue;
            if (!label.TryProject(camera, out var center, out float size)) continue;
            float distance = Vector3.Distance(label.Anchor, eye);
            if (label.AlphaAt(distance) <= 0f) continue;
            if (subject != null && label.OcclusionMask != 0 && Hidden(eye, subject.Position, label.OcclusionMask)) continue;
            Candidates.Add((distance, label, center, size));
        }
        Candidates.Sort(static (a, b) => a.distance.CompareTo(b.distance));

        foreach (var (distance, label, center, size) in Candidates)
        {
            float w = measure(label.Text, size) + 2f * MathF.Max(1f, size / 16f), h = size * 1.15f;
            // Inside the screen: a label at the edge slides in rather than being cut.
            float cx = Math.Clamp(center.X, w / 2f, MathF.Max(w / 2f, width - w / 2f));
            float cy = Math.Clamp(center.Y, h / 2f, MathF.Max(h / 2f, height - h / 2f));
            var box = new Rect(cx - w / 2f, cy - h / 2f, w, h);
            if (!Clear(box, into, blockers))
            {
                // Above or below the ones in the way, whichever is nearer, if that is close.
                float top = float.MinValue, bottom = float.MaxValue;
                foreach (var placed in into)
                    if (Overlaps(box, placed.Box))
                    {
                        top = MathF.Max(top, placed.Box.YMax + Gap);
                        bottom = MathF.Min(bottom, placed.Box.YMin - Gap);
                    }
                if (top == float.MinValue) continue; // only the interface is in the way
                var up = new Rect(box.X, top, w, h);
                var down = new Rect(box.X, bottom - h, w, h);
                bool upOk = top - box.Y <= MaxNudge * h && up.YMax <= height && Clear(up, into, blockers);
                bool downOk = box.YMax - bottom <= MaxNudge * h && down.YMin >= 0f && Clear(down, into, blockers);
                if (upOk && (!downOk || top - box.Y <= box.YMax - bottom)) box = up;
                else if (downOk) box = down;
                else continue;
            }
            into.Add(new PlacedLabel(label, box.Center, size, box, label.AlphaAt(distance)));
        }
        // Nearest last, so it reads over anything farther.
        into.Reverse();
        Candidates.Clear();
    }

    private static bool Hidden(Vector3 eye, Vector3 subject, int mask)
    {
        var to = subject - eye;
        float d = to.Length();
        if (d < 1e-3f) return false;
        // A short way before the subject: the floor it stands on does not hide it.
        return Physics.Raycast(eye, to, d - 0.35f, mask, QueryTriggerInteraction.Collide);
    }

    private static bool Clear(Rect box, List<PlacedLabel> placed, IReadOnlyList<Rect> blockers)
    {
        // Side by side too, two names need a space between them to read as two.
        var spaced = new Rect(box.X - Gap, box.Y, box.Width + 2f * Gap, box.Height);
        foreach (var p in placed) if (Overlaps(spaced, p.Box)) return false;
        if (blockers != null) foreach (var b in blockers) if (Overlaps(box, b)) return false;
        return true;
    }

    /// <summary>Whether two boxes share area (touching edges, with the gap, do not count).</summary>
    public static bool Overlaps(Rect a, Rect b)
        => a.XMin < b.XMax - 0.01f && b.XMin < a.XMax - 0.01f && a.YMin < b.YMax - 0.01f && b.YMin < a.YMax - 0.01f;
}
