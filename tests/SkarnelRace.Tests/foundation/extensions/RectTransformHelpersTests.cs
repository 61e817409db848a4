/*
 * Tests RectTransform helpers that find the rect of an object, count its corners on the screen,
 * move single edges and rescale it with its proportions kept. OnScreen builds the rect under a new
 * canvas for the geometry tests, which then compare plain screen numbers. Each test opens a
 * HeadlessHost before it creates objects and disposes it at the end.
 */
using Engine;
using Engine.UI;
using Shell.Tools.Extensions;
using Trevik.Tools.Extensions;

namespace SkarnelRace.Tests.foundation.extensions;

public class RectTransformHelpersTests
{
    private sealed class Marker : Behaviour { }

    /// <summary>A rect on a screen-space canvas (540 x 960), bottom-left corner at (x, y).</summary>
    private static RectTransform OnScreen(float x, float y, float width, float height)
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var rt = (RectTransform)new GameObject("rect", typeof(RectTransform)).Transform;
        rt.SetParent(canvas.Transform, false);
        // With both anchors and the pivot at zero, AnchoredPosition is the bottom-left corner
        // measured from the canvas corner and SizeDelta is the full size. Other anchors would make
        // both relative to the parent's size.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    [Fact]
    public void TheRectTransformIsFoundUnderBothNamesOnlyWhenTheTransformIsOne()
    {
        using var host = new HeadlessHost();
        var ui = new GameObject("ui", typeof(RectTransform));
        var marker = ui.AddComponent<Marker>();
        var plain = new GameObject("plain").AddComponent<Marker>();
        Assert.Same(ui.Transform, ui.GetRectTransform());
        Assert.Same(ui.Transform, ui.GetLayoutRect());
        Assert.Same(ui.Transform, marker.GetRectTransform());
        Assert.Same(ui.Transform, marker.GetLayoutRect());
        // A plain object has a Transform that is not a RectTransform, so the lookup gives null and
        // does not throw.
        Assert.Null(plain.GetRectTransform());
        Assert.Null(plain.GameObject.GetLayoutRect());
    }

    /// <summary>
    /// A corner counts when 0 &lt;= x &lt; 540 and 0 &lt;= y &lt; 960. In the second row the right
    /// corners lie at x = 600, which leaves the two on the left.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 100, 100, 4)]
    [InlineData(500, 10, 100, 100, 2)] // half off the right edge
    [InlineData(440, 860, 100, 100, 1)] // right and top corners exactly on the edges are outside
    [InlineData(-100, -100, 100, 100, 1)] // only the top-right corner, exactly on the origin, is inside
    [InlineData(600, 10, 100, 100, 0)]
    public void CornersOnTheScreenAreCountedWithTheRightAndTopEdgesOutside(float x, float y, float w, float h, int expected)
    {
        using var host = new HeadlessHost();
        var rt = OnScreen(x, y, w, h);
        int count = rt.CountCornersVisibleFrom(null);
        Assert.Equal(expected, count);
        // Full visibility needs four corners and plain visibility at least one, and the overloads
        // with and without a camera argument must agree.
        Assert.Equal(count == 4, rt.IsFullyVisible());
        Assert.Equal(count == 4, rt.IsFullyVisibleFrom(null));
        Assert.Equal(count > 0, rt.IsVisible());
        Assert.Equal(count > 0, rt.IsVisibleFrom(null));
    }

    [Fact]
    public void AMissingOrDestroyedRectShowsNoCorner()
    {
        using var host = new HeadlessHost();
        var rt = OnScreen(10, 10, 10, 10);
        // The variable still holds a C# reference after this, so the helper has to recognise a
        // destroyed object as well as a plain null.
        EngineObject.DestroyImmediate(rt.GameObject);
        Assert.Equal(0, rt.CountCornersVisibleFrom(null));
        Assert.False(((RectTransform)null).IsVisible());
    }

    [Fact]
    public void EdgeSettersMoveOneEdgeOfTheOffsets()
    {
        using var host = new HeadlessHost();
        var rt = OnScreen(0, 0, 0, 0);
        rt.AnchorMax = Vector2.One; // stretched over the canvas
        // Right and top are insets measured inwards, so they are stored negated in OffsetMax:
        // SetRight(20) gives x = -20. On the 540 x 960 canvas this leaves 540 - 10 - 20 = 510 by
        // 960 - 30 - 40 = 890.
        rt.SetLeft(10);
        rt.SetRight(20);
        rt.SetTop(30);
        rt.SetBottom(40);
        Assert.Equal(new Vector2(10, 40), rt.OffsetMin);
        Assert.Equal(new Vector2(-20, -30), rt.OffsetMax);
        Assert.Equal(new Rect(10, 40, 510, 890), rt.ScreenRect);
    }

    /// <summary>
    /// The ratios for 100 x 50 into 200 x 200 are 2 and 4. FIT takes the smaller and gives 200 x
    /// 100, COVER takes the larger and gives 400 x 200, and an undefined mode acts as FIT. In the
    /// fourth row only the width has a ratio, 50 / 100, so the result is 50 x 0.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 200, 200, RESCALE_MODE.FIT, 200, 100)]
    [InlineData(100, 50, 200, 200, RESCALE_MODE.COVER, 400, 200)]
    [InlineData(100, 50, 200, 200, (RESCALE_MODE)7, 200, 100)]
    [InlineData(100, 0, 50, 200, RESCALE_MODE.COVER, 50, 0)] // a zero axis leaves the other to decide
    [InlineData(0, 0, 50, 200, RESCALE_MODE.FIT, 0, 0)]
    public void RescaleKeepsTheAspectRatio(float w, float h, int width, int height, RESCALE_MODE mode, float newW, float newH)
    {
        using var host = new HeadlessHost();
        var rt = OnScreen(0, 0, w, h);
        rt.Rescale(width, height, mode);
        Assert.Equal(new Vector2(newW, newH), rt.SizeDelta);
    }
}
