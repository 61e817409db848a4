/*
 * Checks the flat list of draw items that UIDrawList.Build makes from the canvases: which graphics
 * are in it, in what order, and with what colour, pixel rectangle, clip and text. The tests build
 * the list straight after setting up or changing objects, with no frame stepped in between, so it
 * has to reflect their current state. Expected rectangles are in pixels, at half the canvas units.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void ACanvasGroupAtHalfAlphaHalvesWhatIsDrawnBelowIt()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var holder = Ui.Rect(canvas, "holder", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 500));
        var group = holder.GameObject.AddComponent<CanvasGroup>();
        var image = Ui.Rect(holder, "chest", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200)).GameObject.AddComponent<Image>();
        image.Color = new Color(1, 0, 0, 0.8f);
        var label = Ui.Fill(holder, "label").GameObject.AddComponent<Text>();
        label.Content = "x3";
        var outside = Ui.Rect(canvas, "outside", new Vector2(0, 0), new Vector2(50, 50), new Vector2(100, 100)).GameObject.AddComponent<Image>();

        group.Alpha = 0.5f;
        var items = UIDrawList.Build();
        // The image's own alpha times the group's: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, items.Single(i => i.Graphic == image).Color.A, 4);
        Assert.Equal(0.5f, items.Single(i => i.Graphic == label).Color.A, 4);
        // This image is beside the holder and not below it, so the group leaves it at full alpha.
        Assert.Equal(1f, items.Single(i => i.Graphic == outside).Color.A, 4);

        // Nested groups multiply unless one ignores the groups above it.
        var inner = image.GameObject.AddComponent<CanvasGroup>();
        inner.Alpha = 0.5f;
        // Both groups apply, the one on the image's own object included: 0.8 * 0.5 * 0.5 = 0.2.
        Assert.Equal(0.2f, UIDrawList.Build().Single(i => i.Graphic == image).Color.A, 4);
        inner.IgnoreParentGroups = true;
        // The outer group drops out, leaving 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, UIDrawList.Build().Single(i => i.Graphic == image).Color.A, 4);

        group.Alpha = 0;
        // At zero alpha the item is left out, not listed as transparent. The label is checked
        // because the chest's own group now ignores this one.
        Assert.DoesNotContain(UIDrawList.Build(), i => i.Graphic == label);
    }

    [Fact]
    public void ItemsComeInCanvasOrderThenHierarchyOrderWithPixelsClipsAndText()
    {
        using var host = new HeadlessHost();
        // The front canvas is created first on purpose, so the order expected below can come from
        // the sorting order and not from creation.
        var front = Ui.Canvas(sortingOrder: 10, name: "front");
        var back = Ui.Canvas(sortingOrder: -1, name: "back");
        var a = Ui.Rect(back, "a", new Vector2(0, 0), new Vector2(100, 100), new Vector2(200, 200)).GameObject.AddComponent<Image>();
        var view = Ui.Rect(front, "view", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        view.GameObject.AddComponent<RectMask2D>();
        var big = Ui.Rect(view, "big", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 1000)).GameObject.AddComponent<RawImage>();
        // Lies 2000 units to the side, wholly outside the 400 wide mask, so no item is made for
        // it.
        var gone = Ui.Rect(view, "gone", new Vector2(0.5f, 0.5f), new Vector2(2000, 0), new Vector2(100, 100)).GameObject.AddComponent<Image>();
        var text = Ui.Rect(front, "title", new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(1000, 200)).GameObject.AddComponent<Text>();
        text.Content = "Shop";
        text.FontSize = 80;
        text.Alignment = TextAnchor.MiddleCenter;

        var items = UIDrawList.Build();
        Assert.Equal(new Graphic[] { a, big, text }, items.Select(i => i.Graphic).ToArray());
        // Centred at (100, 100) and 200 units wide, it covers units 0 to 200, which is pixels 0 to
        // 100.
        Ui.Near(new Rect(0, 0, 100, 100), items[0].Rect);

        Assert.Equal(UIDrawKind.RawImage, items[1].Kind);
        // The mask's 400 units are 200 pixels around the centre (270, 480), so the clip starts at
        // (170, 380). It is the mask's area, not the larger image's.
        Ui.Near(new Rect(170, 380, 200, 200), items[1].ClipRect.Value);

        var t = items[2];
        Assert.Equal(UIDrawKind.Text, t.Kind);
        Assert.Equal("Shop", t.Text);
        Assert.Equal(40f, t.FontSize, 3); // 80 units at scale 0.5
        Assert.Equal(TextAnchor.MiddleCenter, t.Alignment);
        Assert.Equal(new[] { "Shop" }, t.Lines);
        // The centre is 100 units below the top: (1920 - 100) / 2 = 910. With a height of 100
        // pixels the rectangle starts at 860, and with a width of 500 at 270 - 250 = 20.
        Ui.Near(new Rect(20, 860, 500, 100), t.Rect);
    }

    [Fact]
    public void HorizontalFillCutsTheDrawnRectangleAndItsTexture()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var bar = Ui.Rect(canvas, "bar", new Vector2(0, 0), new Vector2(200, 100), new Vector2(400, 200)).GameObject.AddComponent<Image>();
        bar.Type = Image.ImageType.Filled;
        bar.FillMethod = Image.FillMethodType.Horizontal;
        bar.FillAmount = 0.25f;
        var item = UIDrawList.Build().Single();
        // The whole bar is 200x100 pixels, and a quarter of its width is 50.
        Ui.Near(new Rect(0, 0, 50, 100), item.Rect);
        // The texture is cut by the same quarter, so the visible part is cropped and not squeezed.
        Ui.Near(new Rect(0, 0, 0.25f, 1), item.UV);
    }
}
