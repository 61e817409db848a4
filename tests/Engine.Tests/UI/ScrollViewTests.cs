/*
 * Drives a horizontal pager, a vertical list nested in its first page and a recycling list through
 * simulated drags, taps and direct property writes. Pager() builds the tree for the first four
 * tests, while the last builds its own and feeds it from Rows. Each test opens its HeadlessHost
 * before it creates objects, then steps a frame before it relies on positions. Pointer input is in
 * screen pixels but content positions are in canvas units, two to the pixel, so expected distances
 * are double the drag.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class ScrollViewTests
{
    private static readonly Vector2 Centre = new(270, 480);

    /// <summary>A full-screen pager of three pages; page 0 holds a vertical list 3000 units tall.</summary>
    private static (HorizontalScrollSnap snap, ScrollRect list, List<int> changes) Pager()
    {
        Ui.Events();
        var canvas = Ui.Canvas();
        var view = Ui.Fill(canvas, "pager");
        view.GameObject.AddComponent<RectMask2D>();
        // Content and pages start with zero size. The offsets expected later, -1080 per page and
        // 3000 - 1920 for the list, hold only once the pager has sized each page to the 1080 by
        // 1920 view.
        var content = Ui.Rect(view, "pages", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        for (int i = 0; i < 3; i++)
        {
            var page = Ui.Rect(content, "page" + i, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            page.GameObject.AddComponent<Image>();
        }
        var snap = view.GameObject.AddComponent<HorizontalScrollSnap>();
        snap.Content = content;
        var changes = new List<int>();
        // Attached before the first frame, so the exact lists asserted later also show that
        // start-up raises no page event.
        snap.OnSelectionPageChangedEvent.AddListener(changes.Add);

        var page0 = content.GetChild(0);
        var listView = Ui.Fill(page0, "list");
        listView.GameObject.AddComponent<RectMask2D>();
        // Anchored and pivoted at the top edge, so AnchoredPosition.Y is 0 at the top and grows as
        // the list scrolls down. Once AnchorMax stretches it across the view, the zero width means
        // the view's own width.
        var listContent = Ui.Rect(listView, "rows", new Vector2(0, 1), Vector2.Zero, new Vector2(0, 3000), new Vector2(0.5f, 1));
        listContent.AnchorMax = new Vector2(1, 1);
        listContent.GameObject.AddComponent<Image>();
        var list = listView.GameObject.AddComponent<ScrollRect>();
        list.Content = listContent;
        list.Horizontal = false;
        // Clamping and no inertia leave the list exactly where the drag ends, so tests can compare
        // positions without waiting for it to settle.
        list.Movement = ScrollRect.MovementType.Clamped;
        list.Inertia = false;
        return (snap, list, changes);
    }

    [Fact]
    public void ASwipePastTheThresholdTurnsOnePageAndRaisesTheEventOnce()
    {
        using var host = new HeadlessHost();
        var (snap, _, changes) = Pager();
        host.Step();
        Assert.Equal(0, snap.CurrentPage);

        // 150 px to the left is 300 canvas units, well short of half a 1080-unit page, yet enough
        // to turn it. The page number and event change on release, before the content arrives.
        host.Drag(new Vector2(400, 300), new Vector2(250, 300), frames: 10);
        Assert.Equal(1, snap.CurrentPage);
        Assert.Equal(new[] { 1 }, changes);

        // The content glides over frames until page 1 is centred.
        Assert.True(snap.IsMoving);
        host.StepSeconds(1.5);
        Assert.False(snap.IsMoving);
        Ui.Near(-1080, snap.Content.AnchoredPosition.X, 0.01f);
        Assert.Equal(new[] { 1 }, changes);

        // A short slow drag snaps back and raises nothing.
        host.Drag(new Vector2(300, 300), new Vector2(290, 300), frames: 30);
        // The drag covered 10 px, or 20 units, over 30 frames, so neither distance nor speed turns
        // the page.
        host.StepSeconds(1.5);
        Assert.Equal(1, snap.CurrentPage);
        Assert.Equal(new[] { 1 }, changes);

        snap.GoToScreen(7); // clamped to the last page
        Assert.Equal(2, snap.CurrentPage);
        // No frame is stepped between these calls, so both must update the page and raise the
        // event at once. The jump to 7 is reported as 2, the page reached.
        snap.PreviousScreen();
        Assert.Equal(new[] { 1, 2, 1 }, changes);
    }

    [Fact]
    public void TheFirstDragDirectionDecidesBetweenTheInnerListAndThePager()
    {
        using var host = new HeadlessHost();
        var (snap, list, changes) = Pager();
        host.Step();
        Assert.Equal(1f, list.VerticalNormalizedPosition, 3);

        // Mostly vertical: the list scrolls, the pager stays.
        host.Drag(new Vector2(270, 300), new Vector2(280, 500), frames: 10);
        // Gives a late page turn or a drifting list sixty frames in which to show itself.
        host.Step(60);
        Assert.Equal(0, snap.CurrentPage);
        Ui.Near(400, list.Content.AnchoredPosition.Y, 0.5f); // 200 px at scale 0.5
        Assert.Empty(changes);

        // Mostly horizontal over the same list: the pager turns.
        host.Drag(new Vector2(400, 500), new Vector2(200, 520), frames: 10);
        Assert.Equal(1, snap.CurrentPage);
        // The second drag also rose 20 px. Had the list taken any of it, the offset would have
        // moved from 400 towards 440.
        Ui.Near(400, list.Content.AnchoredPosition.Y, 0.5f);
    }

    [Fact]
    public void PaginationTogglesFollowThePageSilentlyAndTurnItWhenTapped()
    {
        using var host = new HeadlessHost();
        var (snap, _, changes) = Pager();
        var dots = Ui.Rect(snap.Transform.Parent.GetComponent<Canvas>(), "dots", new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(300, 100));
        var toggles = new List<Toggle>();
        for (int i = 0; i < 3; i++)
        {
            var dot = Ui.Rect(dots, "dot" + i, new Vector2(0, 0.5f), new Vector2(50 + 100 * i, 0), new Vector2(80, 80));
            dot.GameObject.AddComponent<Image>();
            toggles.Add(dot.GameObject.AddComponent<Toggle>());
        }
        int toggleEvents = 0;
        // Counts changes on all three toggles, so a page turn that set them through the notifying
        // path would be caught.
        foreach (var t in toggles) t.OnValueChanged.AddListener(_ => toggleEvents++);
        snap.Pagination = dots.GameObject;
        host.Step();
        Assert.Equal(new[] { true, false, false }, toggles.Select(t => t.IsOn).ToArray());

        snap.GoToScreen(2);
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn).ToArray());
        // The jump switched two toggles, the first off and the third on, and neither may notify.
        // Otherwise following a page would look like a tap and could ask for another turn.
        Assert.Equal(0, toggleEvents);

        // Tap the middle dot: canvas x -150 + 150 = 0 → screen 270; y 100 units up from the bottom → 50 px.
        host.Tap(new Vector2(270, 50));
        Assert.Equal(1, snap.CurrentPage);
        Assert.Equal(new[] { 2, 1 }, changes);
    }

    /// <summary>
    /// Position 1 is the top of the list and 0 the bottom, so the offset is (1 - position) * (3000
    /// - 1920): 0 gives 1080 and 0.5 gives 540.
    /// </summary>
    [Fact]
    public void NormalizedPositionIsClampedAndReportedOnChange()
    {
        using var host = new HeadlessHost();
        var (_, list, _) = Pager();
        var seen = new List<Vector2>();
        list.OnValueChanged.AddListener(seen.Add);
        host.Step();

        list.VerticalNormalizedPosition = 0;
        Ui.Near(3000 - 1920, list.Content.AnchoredPosition.Y, 0.01f);
        list.VerticalNormalizedPosition = -3;
        // -3 is held at 0; unclamped it would give an offset of 4320.
        Ui.Near(3000 - 1920, list.Content.AnchoredPosition.Y, 0.01f);
        list.NormalizedPosition = new Vector2(0, 0.5f);
        Assert.Equal(0.5f, list.VerticalNormalizedPosition, 3);
        Assert.Equal(0.5f, seen[^1].Y, 3);
    }

    private sealed class Rows : IRecyclableScrollRectDataSource
    {
        /// <summary>
        /// Logs every bind in order, so an index appears again if its row is bound again.
        /// </summary>
        public readonly List<int> Bound = new();
        /// <summary>
        /// At 100 units a row this makes the content 1,000,000 units tall, far too many rows to
        /// give each its own object.
        /// </summary>
        public int GetItemCount() => 10_000;
        public void SetCell(RectTransform cell, int index)
        {
            Bound.Add(index);
            cell.GetComponentInChildren<Text>().Content = "row " + index;
        }
    }

    [Fact]
    public void ARecyclableListKeepsOnlyTheRowsInView()
    {
        using var host = new HeadlessHost();
        Ui.Events();
        var canvas = Ui.Canvas();
        var view = Ui.Rect(canvas, "view", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 1000));
        view.GameObject.AddComponent<RectMask2D>();
        var content = Ui.Rect(view, "content", new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        var proto = Ui.Rect(content, "cell", new Vector2(0, 1), Vector2.Zero, new Vector2(600, 100));
        Ui.Fill(proto, "label").GameObject.AddComponent<Text>();
        var list = view.GameObject.AddComponent<RecyclableScrollRect>();
        list.Content = content;
        list.PrototypeCell = proto;
        list.Inertia = false;
        var rows = new Rows();
        list.DataSource = rows;
        host.Step();

        Assert.Equal(1_000_000, content.Rect.Height, 1);
        // The 1000-unit view holds ten whole rows; the upper bounds here and below leave room for
        // partly visible or spare rows at the edges.
        Assert.InRange(list.VisibleCells.Count, 10, 12);
        Assert.Equal(0, list.VisibleCells.Keys.Min());

        list.VerticalNormalizedPosition = 0.5f;
        host.Step();
        Assert.InRange(list.VisibleCells.Count, 10, 13);
        int first = list.VisibleCells.Keys.Min();
        // Halfway through the 999,000 units of travel is 499,500, which puts row 4995 at the top.
        // The range also accepts up to ten spare rows above it.
        Assert.InRange(first, 4985, 4995);
        Assert.Contains(first + 3, rows.Bound);
        // After a jump of thousands of rows, the child count stays small only if cells are reused
        // or removed.
        Assert.True(content.ChildCount < 30);
        var texts = UIDrawList.Build().Where(d => d.Kind == UIDrawKind.Text).Select(d => d.Text).ToList();
        Assert.Contains("row " + (first + 3), texts);
    }
}
