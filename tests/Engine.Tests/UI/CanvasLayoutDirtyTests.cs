using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Which canvases the frame's layout pass lays out again after a change.</summary>
public class CanvasLayoutDirtyTests
{
    /// <summary>Counts the layout passes that reach its object.</summary>
    private sealed class PassCounter : Behaviour, ILayoutElement
    {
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

    private static Side Build(string name, int order)
    {
        var s = new Side { Canvas = Ui.Canvas(order, name) };
        s.Counter = s.Canvas.GameObject.AddComponent<PassCounter>();
        var panel = Ui.Fill(s.Canvas, name + " panel");
        s.Box = Ui.Rect(panel, name + " box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 40));
        s.Label = s.Box.GameObject.AddComponent<Text>();
        s.Picture = Ui.Rect(panel, name + " picture", Vector2.Zero, Vector2.Zero, new Vector2(20, 20)).GameObject.AddComponent<Image>();
        s.Element = s.Picture.GameObject.AddComponent<LayoutElement>();
        s.Child = Ui.Rect(s.Box, name + " child", Vector2.Zero, Vector2.Zero, new Vector2(5, 5));
        return s;
    }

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
        host.Step(2);
        a.Counter.Passes = b.Counter.Passes = 0;

        host.Step(1);
        Assert.Equal((0, 0), (a.Counter.Passes, b.Counter.Passes)); // nothing changed: no pass at all

        Change(a, change);
        host.Step(1);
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
        group.ChildControlWidth = false;
        group.ChildForceExpandWidth = false;
        var first = Ui.Rect(row, "first", Vector2.Zero, Vector2.Zero, new Vector2(40, 50));
        var second = Ui.Rect(row, "second", Vector2.Zero, Vector2.Zero, new Vector2(40, 50));
        host.Step(2);
        Ui.Near(40, second.Transform.LocalPosition.X - first.Transform.LocalPosition.X);

        first.SizeDelta = new Vector2(100, 50);
        b.Box.SizeDelta += Vector2.One; // a change elsewhere as well, in the same frame
        host.Step(1);
        Ui.Near(70, second.Transform.LocalPosition.X - first.Transform.LocalPosition.X);
    }
}
