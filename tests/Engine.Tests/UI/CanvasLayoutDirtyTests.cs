/*
 * Builds small canvases under a headless host, changes one thing, steps a frame and checks two
 * results: how many layout passes ran and where the rectangles ended up. A counting component on
 * the canvas object records the passes, so a test first steps until the initial layout has
 * settled, then zeroes the counters, then makes its change. The first tests build two matching
 * canvases and compare their counters to show which one was laid out. The later ones use a single
 * canvas and separate changes that a layout controller depends on from changes that none does.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Which canvases the frame's layout pass lays out again after a change.</summary>
public class CanvasLayoutDirtyTests
{
    /// <summary>Counts the layout passes that reach its object.</summary>
    private sealed class PassCounter : Behaviour, ILayoutElement
    {
        /// <summary>
        /// Raised in the horizontal call and not in the vertical one, so a pass that makes both
        /// calls adds one. Tests set it back to zero once the set-up has settled.
        /// </summary>
        public int Passes;
        public void CalculateLayoutInputHorizontal() => Passes++;
        public void CalculateLayoutInputVertical() { }
        public float MinWidth => -1;
        public float PreferredWidth => -1;
        public float FlexibleWidth => -1;
        public float MinHeight => -1;
        public float PreferredHeight => -1;
        public float FlexibleHeight => -1;
        public int LayoutPriority => 0;
    }

    /// <summary>
    /// One canvas with the objects in it that a change can touch, so that two alike can be built
    /// and only one changed.
    /// </summary>
    private sealed class Side
    {
        public Canvas Canvas;
        public RectTransform Box;
        public Text Label;
        public Image Picture;
        public LayoutElement Element;
        public RectTransform Child;
        public PassCounter Counter;
    }

    /// <summary>
    /// Both sides get the same tree: the box and the picture sit under the arranging panel, and the
    /// child sits one level deeper, under the box. The order becomes the canvas's sorting order.
    /// </summary>
    private static Side Build(string name, int order)
    {
        var s = new Side { Canvas = Ui.Canvas(order, name) };
        // The counter sits on the canvas object itself, above everything the changes touch, so it
        // counts passes over the whole canvas and not just over the panel.
        s.Counter = s.Canvas.GameObject.AddComponent<PassCounter>();
        var panel = Ui.Fill(s.Canvas, name + " panel");
        // The panel arranges what it holds: moving or resizing the box is work for its layout.
        panel.GameObject.AddComponent<VerticalLayoutGroup>().ChildControlHeight = false;
        s.Box = Ui.Rect(panel, name + " box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 40));
        s.Label = s.Box.GameObject.AddComponent<Text>();
        s.Picture = Ui.Rect(panel, name + " picture", Vector2.Zero, Vector2.Zero, new Vector2(20, 20)).GameObject.AddComponent<Image>();
        s.Element = s.Picture.GameObject.AddComponent<LayoutElement>();
        s.Child = Ui.Rect(s.Box, name + " child", Vector2.Zero, Vector2.Zero, new Vector2(5, 5));
        return s;
    }

    /// <summary>
    /// Each name must have a case in the switch of Change. A name without one would change nothing,
    /// and the test would fail for want of a pass.
    /// </summary>
    public static TheoryData<string> ChangesInsideOneCanvas => new()
    {
        "moved", "resized", "text", "sprite", "element", "child hidden", "child shown", "graphic off",
    };

    private static void Change(Side s, string change)
    {
        switch (change)
        {
            case "moved": s.Box.AnchoredPosition += new Vector2(3, 0); break;
            case "resized": s.Box.SizeDelta += new Vector2(0, 7); break;
            case "text": s.Label.Content = "a new line of text"; break;
            case "sprite": s.Picture.Sprite = ShapeSprites.RoundedRect(8); break;
            case "element": s.Element.PreferredWidth = 64; break;
            case "child hidden": s.Child.GameObject.SetActive(false); break;
            // Showing the child needs it hidden first, and hiding is a change too. The layout is
            // brought up to date and the counter zeroed in between, so that the pass counted later
            // belongs to the showing alone.
            case "child shown":
                s.Child.GameObject.SetActive(false);
                UIRuntime.EnsureLayout();
                s.Counter.Passes = 0;
                s.Child.GameObject.SetActive(true);
                break;
            case "graphic off": s.Picture.Enabled = false; break;
        }
    }

    [Theory]
    [MemberData(nameof(ChangesInsideOneCanvas))]
    public void AChangeInOneCanvasLaysOutThatCanvasAndNoOther(string change)
    {
        using var host = new HeadlessHost();
        var a = Build("A", 0);
        var b = Build("B", 1);
        // Building the canvases asks for layout as well. These frames use that up, so the counts
        // below start from a settled state.
        host.Step(2);
        a.Counter.Passes = b.Counter.Passes = 0;

        host.Step(1);
        Assert.Equal((0, 0), (a.Counter.Passes, b.Counter.Passes)); // nothing changed: no pass at all

        Change(a, change);
        host.Step(1);
        // Exactly one: the change must cause a pass, and must not cause a second one in the same
        // frame.
        Assert.Equal(1, a.Counter.Passes);
        Assert.Equal(0, b.Counter.Passes);
    }

    [Fact]
    public void MovingARectangleBetweenCanvasesLaysOutBoth()
    {
        using var host = new HeadlessHost();
        var a = Build("A", 0);
        var b = Build("B", 1);
        host.Step(2);
        a.Counter.Passes = b.Counter.Passes = 0;

        // The old canvas loses a rectangle and the new one gains it, so one call has to mark both.
        // Marking just the new parent would leave A at zero.
        a.Child.SetParent(b.Box, false);
        host.Step(1);
        Assert.Equal((1, 1), (a.Counter.Passes, b.Counter.Passes));
    }

    [Fact]
    public void AGroupInOneCanvasStillArrangesAChildChangedThere()
    {
        using var host = new HeadlessHost();
        var a = Build("A", 0);
        var b = Build("B", 1);
        var row = Ui.Rect(a.Canvas, "row", new Vector2(0, 1), Vector2.Zero, new Vector2(300, 50), new Vector2(0, 1));
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        // With width control and forced expansion both off, the group places the children side by
        // side but keeps their own widths, which the distances below rely on.
        group.ChildControlWidth = false;
        group.ChildForceExpandWidth = false;
        var first = Ui.Rect(row, "first", Vector2.Zero, Vector2.Zero, new Vector2(40, 50));
        var second = Ui.Rect(row, "second", Vector2.Zero, Vector2.Zero, new Vector2(40, 50));
        host.Step(2);
        // Positions are taken at the rectangles' centres, so two touching children 40 wide are 20
        // + 20 = 40 apart.
        Ui.Near(40, second.Transform.LocalPosition.X - first.Transform.LocalPosition.X);

        first.SizeDelta = new Vector2(100, 50);
        b.Box.SizeDelta += Vector2.One; // a change elsewhere as well, in the same frame
        host.Step(1);
        // The first child is now 100 wide: 50 + 20 = 70. The change in B must not make the pass
        // over A get lost.
        Ui.Near(70, second.Transform.LocalPosition.X - first.Transform.LocalPosition.X);
    }

    /// <summary>
    /// Changes to rectangles and a text that no group or fitter in the test's canvas depends on.
    /// Each name needs a case in the test's switch.
    /// </summary>
    public static TheoryData<string> ChangesNoLayoutReads => new() { "slider value", "moved", "resized", "anchors", "pivot", "text" };

    [Theory]
    [MemberData(nameof(ChangesNoLayoutReads))]
    public void AChangeNoLayoutReadsCostsNoPassAndLeavesEveryRectangleWhereAPassWouldPutIt(string change)
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas(0, "Hud");
        var counter = canvas.GameObject.AddComponent<PassCounter>();
        var bar = Ui.Rect(canvas, "bar", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(400, 30));
        var slider = bar.GameObject.AddComponent<Slider>();
        var fill = Ui.Fill(bar, "fill");
        fill.GameObject.AddComponent<Image>();
        // The tip hangs on the right edge of the fill and the glow fills the tip, so a change to
        // the bar or the fill has to carry down several levels without a pass.
        var tip = Ui.Rect(fill, "tip", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(12, 12));
        var glow = Ui.Fill(tip, "glow");
        slider.FillRect = fill;
        var label = Ui.Rect(bar, "label", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(80, 30)).GameObject.AddComponent<Text>();
        label.Content = "3RD";
        host.Step(2);
        counter.Passes = 0;

        switch (change)
        {
            case "slider value": slider.Value = 0.35f; break;
            case "moved": bar.AnchoredPosition += new Vector2(25, -4); break;
            case "resized": bar.SizeDelta += new Vector2(-120, 6); break;
            case "anchors": fill.AnchorMax = new Vector2(0.6f, 1f); break;
            case "pivot": tip.Pivot = new Vector2(0f, 1f); break;
            case "text": label.Content = "2ND"; break;
        }
        host.Step(1);
        // Checked before the forced rebuild below, which is a layout pass of its own and could
        // raise the counter.
        Assert.Equal(0, counter.Passes);

        // ToArray takes the rectangles now. Left as a lazy query, they would be read after the
        // rebuild, and the comparison would hold whatever the frame had done.
        var placed = new[] { bar, fill, tip, glow }.Select(Ui.Screen).ToArray();
        LayoutRebuilder.ForceRebuildLayoutImmediate(canvas.RectTransform);
        var laidOut = new[] { bar, fill, tip, glow }.Select(Ui.Screen).ToArray();
        for (int i = 0; i < placed.Length; i++) Ui.Near(laidOut[i], placed[i]);
        // The bar is 400 wide and the fill's width follows the value: 0.35 * 400 = 140.
        if (change == "slider value") Ui.Near(0.35f * 400, fill.Rect.Width);
    }

    /// <summary>
    /// Names where the controller sits relative to the changed rectangle: on its parent, on itself
    /// or on a child of it.
    /// </summary>
    public static TheoryData<string> ChangesALayoutReads => new() { "parent's group", "own fitter", "group below" };

    [Theory]
    [MemberData(nameof(ChangesALayoutReads))]
    public void AChangeALayoutReadsIsLaidOutByTheNextFrame(string where)
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas(0, "Hud");
        var row = Ui.Rect(canvas, "row", new Vector2(0, 1), Vector2.Zero, new Vector2(300, 50), new Vector2(0, 1));
        var first = Ui.Rect(row, "first", Vector2.Zero, Vector2.Zero, new Vector2(40, 50));
        var second = Ui.Rect(row, "second", Vector2.Zero, Vector2.Zero, new Vector2(40, 50));
        switch (where)
        {
            case "parent's group":
                var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
                group.ChildControlWidth = group.ChildForceExpandWidth = false;
                break;
            case "own fitter":
                // The preferred width equals the starting width, so the fitter has a fixed answer
                // of 40 to return to after the size is changed by hand.
                first.GameObject.AddComponent<LayoutElement>().PreferredWidth = 40;
                first.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
                break;
            case "group below":
                // The cells stretch over the row and share it out among their own children.
                var cells = Ui.Fill(row, "cells");
                var g = cells.GameObject.AddComponent<HorizontalLayoutGroup>();
                g.ChildControlWidth = g.ChildForceExpandWidth = true;
                first.SetParent(cells, false);
                second.SetParent(cells, false);
                break;
        }
        host.Step(2);

        // In this case the row changes, which has no group itself. The change must reach the group
        // on the cells stretched over it.
        if (where == "group below") row.SizeDelta = new Vector2(500, 50);
        else first.SizeDelta = new Vector2(100, 50);
        host.Step(1);

        switch (where)
        {
            case "parent's group": Ui.Near(70, second.Transform.LocalPosition.X - first.Transform.LocalPosition.X); break;
            // The width set by hand was 100. The fitter overrules it and puts back the preferred
            // 40.
            case "own fitter": Ui.Near(40, first.Rect.Width); break;
            // Two children share the 500 wide row evenly, 250 each. Without a new pass they would
            // keep half of the old 300, which is 150.
            case "group below": Ui.Near(250, second.Rect.Width); break;
        }
    }

    // A text whose size a controller reads is laid out again when it changes; one no controller reads is not.
    [Theory]
    [InlineData("parent's group")]
    [InlineData("own fitter")]
    public void ATextALayoutReadsIsLaidOutAgainWhenItChanges(string where)
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas(0, "Hud");
        var row = Ui.Rect(canvas, "row", new Vector2(0, 1), Vector2.Zero, new Vector2(600, 50), new Vector2(0, 1));
        var first = Ui.Rect(row, "first", Vector2.Zero, Vector2.Zero, new Vector2(40, 50));
        var second = Ui.Rect(row, "second", Vector2.Zero, Vector2.Zero, new Vector2(40, 50));
        var text = first.GameObject.AddComponent<Text>();
        text.Content = "1ST";
        if (where == "parent's group")
        {
            var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
            // The group must control the width here, or the first child would stay 40 wide
            // whatever its text says.
            group.ChildControlWidth = true;
            group.ChildForceExpandWidth = false;
        }
        else first.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        host.Step(2);
        // Measured and not written as numbers, because the width of a text depends on its font.
        // The checks below just ask for clear growth.
        float before = first.Rect.Width, gap = second.Transform.LocalPosition.X - first.Transform.LocalPosition.X;

        text.Content = "a much longer place than the first";
        host.Step(1);
        Assert.True(first.Rect.Width > before + 10, $"{where}: width {first.Rect.Width} after {before}");
        // The gap runs from centre to centre, so it grows by half of what the first child's width
        // gains, hence 5 against the 10 above. With a fitter nothing arranges the second child, so
        // its place is not checked.
        if (where == "parent's group") Assert.True(second.Transform.LocalPosition.X - first.Transform.LocalPosition.X > gap + 5, where);
    }
}
