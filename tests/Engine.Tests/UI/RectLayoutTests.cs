using Engine.UI;

namespace Engine.Tests.UI;

public class RectLayoutTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void AnchorsAndPivotsPlaceRectanglesInScreenPixelsAtEitherWindowSize(int width, int height)
    {
        using var host = new HeadlessHost(width: width, height: height);
        var canvas = Ui.Canvas();
        float s = width / 1080f;
        Assert.Equal(s, canvas.ScaleFactor, 4);

        // Bottom-right corner, pivot bottom-right, 20 in from the right and 40 up (canvas units).
        var corner = Ui.Rect(canvas, "corner", new Vector2(1, 0), new Vector2(-20, 40), new Vector2(200, 100), new Vector2(1, 0));
        Ui.Near(new Rect(width - 220 * s, 40 * s, 200 * s, 100 * s), corner.ScreenRect);

        // Stretched across the top third, inset 10 left/right, 5 from the top.
        var band = Ui.Fill(canvas, "band");
        band.AnchorMin = new Vector2(0, 2f / 3f);
        band.OffsetMin = new Vector2(10, 0);
        band.OffsetMax = new Vector2(-10, -5);
        Ui.Near(new Rect(10 * s, height * 2f / 3f, width - 20 * s, height / 3f - 5 * s), band.ScreenRect, 0.05f);
        Ui.Near(1060, band.Rect.Width, 0.01f);

        // A child centred in the band, rotated pivot untouched: world corners follow the parent.
        var child = Ui.Rect(band, "child", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 50));
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        var bandCenter = band.ScreenRect.Center;
        Ui.Near(bandCenter.X - 50 * s, corners[0].X);
        Ui.Near(bandCenter.Y - 25 * s, corners[0].Y);
        Ui.Near(bandCenter.Y + 25 * s, corners[1].Y);
        Ui.Near(bandCenter.X + 50 * s, corners[2].X);
    }

    [Fact]
    public void ResizingTheWindowReAnchorsWithoutAFrame()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var top = Ui.Fill(canvas, "top");
        top.AnchorMin = new Vector2(0, 1);
        top.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 200);
        top.AnchoredPosition = new Vector2(0, -100);
        Ui.Near(new Rect(0, 860, 540, 100), top.ScreenRect);

        host.Resize(1080, 1920);
        Ui.Near(new Rect(0, 1720, 1080, 200), top.ScreenRect);
    }

    [Fact]
    public void OffsetsSizeDeltaAndEdgeInsetsAgree()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var rt = Ui.Rect(canvas, "r", new Vector2(0.5f, 0.5f), new Vector2(10, 20), new Vector2(100, 60), new Vector2(0.25f, 0.5f));
        Assert.Equal(new Vector2(-15, -10), rt.OffsetMin);
        Assert.Equal(new Vector2(85, 50), rt.OffsetMax);

        rt.OffsetMax = new Vector2(95, 50);
        Assert.Equal(new Vector2(110, 60), rt.SizeDelta);
        Assert.Equal(new Vector2(-15, -10), rt.OffsetMin);

        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 30, 80);
        Assert.Equal(1f, rt.AnchorMin.Y);
        Assert.Equal(1f, rt.AnchorMax.Y);
        // Top edge 30 below the canvas top (1920 units tall, scale 0.5).
        Ui.Near(960 - 15, rt.ScreenRect.YMax);
        Ui.Near(40, rt.ScreenRect.Height);

        // Setting the local position from outside moves the anchored position with it.
        float x = rt.AnchoredPosition.X;
        rt.LocalPosition += new Vector3(5, 0, 0);
        Ui.Near(x + 5, rt.AnchoredPosition.X);
    }

    [Theory]
    [InlineData(0f, 0.5f)]         // follows the width: 540 / 1080
    [InlineData(1f, 0.625f)]       // follows the height: 1200 / 1920
    [InlineData(0.5f, 0.559017f)]  // the geometric blend
    public void ScalerMatchesWidthHeightOrABlend(float match, float expected)
    {
        using var host = new HeadlessHost(width: 540, height: 1200);
        var canvas = Ui.Canvas();
        canvas.GetComponent<CanvasScaler>().MatchWidthOrHeight = match;
        Assert.Equal(expected, canvas.ScaleFactor, 4);
    }

    // The factor is kept between frames: each of its inputs, changed after it was read, must show.
    public static TheoryData<string, Action<HeadlessHost, CanvasScaler>, float> ScalerChanges => new()
    {
        { "window resized", (host, s) => host.Resize(1080, 1200), 0.7905694f },
        { "blend moved", (host, s) => s.MatchWidthOrHeight = 1f, 0.625f },
        { "reference changed", (host, s) => s.ReferenceResolution = new Vector2(540, 1920), 0.7905694f },
        { "match mode changed", (host, s) => s.MatchMode = CanvasScaler.ScreenMatchMode.Shrink, 0.625f },
        { "constant pixel size", (host, s) => { s.UIScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize; s.ConstantScaleFactor = 2f; }, 2f },
        { "scaler disabled", (host, s) => s.Enabled = false, 1f },
    };

    [Theory]
    [MemberData(nameof(ScalerChanges))]
    public void TheScaleFactorFollowsEveryChangeOfItsInputs(string what, Action<HeadlessHost, CanvasScaler> change, float expected)
    {
        using var host = new HeadlessHost(width: 540, height: 1200);
        var canvas = Ui.Canvas();
        var scaler = canvas.GetComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = 0.5f;
        host.Step();
        Assert.Equal(0.559017f, canvas.ScaleFactor, 4);
        change(host, scaler);
        Assert.True(MathF.Abs(expected - canvas.ScaleFactor) < 1e-4f, $"{what}: {canvas.ScaleFactor}");
        host.Step();
        Assert.True(MathF.Abs(expected - canvas.RectTransform.LocalScale.X) < 1e-4f, $"{what}: scale {canvas.RectTransform.LocalScale.X}");
    }

    // A layout pass puts every rectangle back where its anchors say, whatever moved it: the pass applies
    // each one's anchors once, leaning on its parent having placed it. Trees are written as nested
    // rectangles: 's' stretches over its parent, 'p' sits at an anchor point, 'h' is a hidden one at a
    // point, 'n' a plain transform (no rectangle), whose rectangles anchor to its origin.
    [Theory]
    [InlineData("s(s(s(p)))")]
    [InlineData("p(p(p(s)))")]
    [InlineData("s(p(s(p(s))))")]
    [InlineData("p(h(s(p)) s(h(p)))")]
    [InlineData("s(n(p(s)) p)")]
    [InlineData("h(p(s)) s(p(h(s(p))))")]
    public void ALayoutPassPlacesEveryRectangleByItsAnchors(string tree)
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var all = new List<Transform>();
        int at = 0;
        void Build(Transform parent)
        {
            while (at < tree.Length && tree[at] != ')')
            {
                char kind = tree[at++];
                if (kind == ' ') continue;
                Transform t;
                if (kind == 'n')
                {
                    t = new GameObject("n" + all.Count).Transform;
                    t.SetParent(parent, false);
                }
                else
                {
                    int k = all.Count;
                    var rt = Ui.Rect(parent, kind.ToString() + k, new Vector2(0.2f + 0.1f * (k % 3), 0.7f), new Vector2(3 + k, -2 * k), new Vector2(40 + 5 * k, 30 + k), new Vector2(0.3f, 0.6f));
                    if (kind == 's')
                    {
                        rt.AnchorMin = new Vector2(0.1f, 0.2f);
                        rt.AnchorMax = new Vector2(0.8f + 0.05f * (k % 3), 0.9f);
                    }
                    if (kind == 'h') rt.GameObject.SetActive(false);
                    t = rt;
                }
                all.Add(t);
                if (at < tree.Length && tree[at] == '(')
                {
                    at++;
                    Build(t);
                    at++;
                }
            }
        }
        Build(canvas.Transform);
        host.Step();
        var placed = all.Select(t => t.LocalPosition).ToArray();
        foreach (var t in all)
            if (t is RectTransform rt) rt.SetLocalPositionDriven(rt.LocalPosition + new Vector3(7, -9, 0));
        LayoutRebuilder.ForceRebuildLayoutImmediate(canvas.RectTransform);
        for (int i = 0; i < all.Count; i++)
        {
            // Only what the pass reaches comes back: a hidden rectangle at a point is placed by its parent, what is under it stays moved.
            bool reached = !HiddenAbove(all[i], canvas.Transform);
            var expected = reached || all[i] is not RectTransform ? placed[i] : placed[i] + new Vector3(7, -9, 0);
            Assert.True(Vector3.Distance(expected, all[i].LocalPosition) < 1e-4f, $"{tree}: {all[i].Name} at {all[i].LocalPosition}, expected {expected}");
        }
    }

    private static bool HiddenAbove(Transform t, Transform root)
    {
        for (var p = t.Parent; p != null && p != root; p = p.Parent)
            if (!p.GameObject.ActiveSelf) return true;
        return false;
    }
}
