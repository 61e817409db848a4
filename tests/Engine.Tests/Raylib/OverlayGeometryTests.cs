/*
 * Checks the calculations behind the screen overlay: radial image fills, text line placement,
 * rotated points, sliced images, and the wire box of the physics debug drawer. Fills and slices
 * are expressed as shares of a unit square with Y pointing up, and Place and ToWindow turn such
 * points into window pixels. RadialFan and Slices write into a list supplied by the caller, which
 * some tests pass twice to show that earlier results are replaced.
 */
using Engine.Raylib;
using Engine.UI;

namespace Engine.Tests.Raylib;

public class OverlayGeometryTests
{
    /// <summary>
    /// Adds up the triangles that share the first point, each being half the cross product of two
    /// sides. The absolute value makes clockwise and anticlockwise fans count alike. With fewer
    /// than three points the loop does not run and the area is 0.
    /// </summary>
    private static float Area(List<Vector2> fan)
    {
        float a = 0;
        for (int i = 1; i < fan.Count - 1; i++)
        {
            var u = fan[i] - fan[0];
            var v = fan[i + 1] - fan[0];
            a += MathF.Abs(u.X * v.Y - u.Y * v.X) / 2f;
        }
        return a;
    }

    [Theory]
    [InlineData(Image.FillMethodType.Radial360, 1f, 0, true, 1f)]
    [InlineData(Image.FillMethodType.Radial360, 0.5f, 1, false, 0.5f)]
    [InlineData(Image.FillMethodType.Radial360, 0.25f, 2, true, 0.25f)]
    [InlineData(Image.FillMethodType.Radial180, 1f, 0, true, 1f)]
    [InlineData(Image.FillMethodType.Radial180, 0.5f, 3, false, 0.5f)]
    [InlineData(Image.FillMethodType.Radial90, 1f, 2, false, 1f)]
    [InlineData(Image.FillMethodType.Radial90, 0.5f, 0, true, 0.5f)]
    [InlineData(Image.FillMethodType.Radial360, 0f, 0, true, 0f)]
    public void RadialFansCoverTheFilledShareOfTheSquare(Image.FillMethodType method, float amount, int origin, bool clockwise, float area)
    {
        var fan = new List<Vector2>();
        OverlayGeometry.RadialFan(method, amount, origin, clockwise, fan);
        // The square has area 1, so the expected area equals the filled share, whatever the origin
        // or direction.
        Assert.InRange(Area(fan), area - 1e-3f, area + 1e-3f);
        Assert.All(fan, p => Assert.True(p.X is >= 0 and <= 1 && p.Y is >= 0 and <= 1, $"{p} is outside the square"));
    }

    [Fact]
    public void AQuarterFromTheBottomClockwiseIsTheLowerLeftQuarter()
    {
        var fan = new List<Vector2>();
        OverlayGeometry.RadialFan(Image.FillMethodType.Radial360, 0.25f, 0, true, fan);
        Assert.All(fan, p => Assert.True(p.X <= 0.5f + 1e-4f && p.Y <= 0.5f + 1e-4f, $"{p} is outside the lower-left quarter"));
        // The list still holds the first fan. RadialFan has to empty it, since a remaining point
        // on the left side would fail the next check.
        OverlayGeometry.RadialFan(Image.FillMethodType.Radial360, 0.25f, 0, false, fan);
        Assert.All(fan, p => Assert.True(p.X >= 0.5f - 1e-4f && p.Y <= 0.5f + 1e-4f, $"{p} is outside the lower-right quarter"));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 30f)]
    [InlineData(TextAnchor.LowerRight, 80f, 60f)]
    public void LinesArePlacedByTheAlignment(TextAnchor alignment, float left, float top)
    {
        // A 100 x 84 box, two lines 12 apart in a 10-pixel font, the second line 20 wide.
        var offset = OverlayGeometry.LineOffset(alignment, new Vector2(100, 84), 20, 1, 2, 12, 10);
        // The free space is 100 - 20 = 80 across and 84 - 2 * 12 = 60 down, of which the alignment
        // takes none, half or all. The second line adds 12, and the 1 is half of the 2 pixels by
        // which the line spacing exceeds the font size.
        Assert.Equal(new Vector2(left, top + 12 + 1), offset);
    }

    [Fact]
    public void PointsAreTurnedAboutTheCentreAndFlippedForTheWindow()
    {
        // The point (1, 0.5) lies half the width, 20 pixels, to the right of the centre. A turn of
        // 90 degrees anticlockwise puts it 20 above, at (100, 220), and flipping in a window 960
        // high gives 960 - 220 = 740.
        var p = OverlayGeometry.Place(new Vector2(1, 0.5f), new Vector2(100, 200), new Vector2(40, 20), 90f);
        Assert.InRange(Vector2.Distance(new Vector2(100, 220), p), 0, 1e-3f);
        Assert.Equal(new Vector2(100, 740), OverlayGeometry.ToWindow(p, 960));
    }

    [Fact]
    public void BoxWiresAreTheTwelveEdgesOfThePlacedCube()
    {
        // Scaling comes first, so the shift of 1 is not scaled: the box is 2 wide and spans X from
        // 0 to 2.
        var world = Matrix4x4.CreateScale(2, 4, 6) * Matrix4x4.CreateTranslation(1, 0, 0);
        var edges = PhysicsDebugDrawer.BoxEdges(world).ToList();
        Assert.Equal(12, edges.Count);
        // Rounding comes before Distinct, so that float noise does not split equal edges into
        // separate lengths.
        Assert.Equal(new[] { 2f, 4f, 6f }, edges.Select(e => MathF.Round(Vector3.Distance(e.a, e.b), 3)).Distinct().Order());
        Assert.All(edges, e => Assert.InRange(e.a.X, 0f, 2f));
    }

    [Fact]
    public void ASlicedImageKeepsItsCornersAndStretchesItsEdgesAndMiddle()
    {
        var parts = new List<(Rect part, Rect uv)>();
        // 200 x 100 on screen, borders 20 left and right, 10 bottom and top; a quarter of the sprite each side.
        OverlayGeometry.Slices(new Vector2(200, 100), new Vector4(20, 10, 20, 10), new Vector4(0.25f, 0.25f, 0.25f, 0.25f), true, parts);
        Assert.Equal(9, parts.Count);
        // The parts together fill the whole square, without gaps or overlaps that would alter the
        // sum.
        Assert.Equal(1f, parts.Sum(p => p.part.Width * p.part.Height), 4);
        var corner = parts[0];
        // On screen a border takes 20 / 200 or 10 / 100, both 0.1 of the image, while its share of
        // the texture is 0.25. The two rectangles therefore differ.
        Assert.Equal(Rect.MinMax(0, 0, 0.1f, 0.1f), corner.part);
        Assert.Equal(Rect.MinMax(0, 0, 0.25f, 0.25f), corner.uv);
        var middle = parts[4];
        Assert.Equal(Rect.MinMax(0.1f, 0.1f, 0.9f, 0.9f), middle.part);
        Assert.Equal(Rect.MinMax(0.25f, 0.25f, 0.75f, 0.75f), middle.uv);

        // Without the middle, eight parts; with no side borders, only the three rows remain.
        OverlayGeometry.Slices(new Vector2(200, 100), new Vector4(20, 10, 20, 10), new Vector4(0.25f, 0.25f, 0.25f, 0.25f), false, parts);
        Assert.Equal(8, parts.Count);
        // With no width at the sides, the left and right columns are left out instead of being
        // added as empty parts.
        OverlayGeometry.Slices(new Vector2(200, 100), new Vector4(0, 10, 0, 10), new Vector4(0, 0.25f, 0, 0.25f), true, parts);
        Assert.Equal(3, parts.Count);
        Assert.All(parts, p => Assert.Equal(1f, p.part.Width, 4));
    }
}
