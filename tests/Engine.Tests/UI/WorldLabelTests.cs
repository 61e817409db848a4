/*
 * Checks a single WorldLabel's projection, size limits and registration, and the outline values
 * that canvas text passes to the draw list. The projection tests put a camera at the origin
 * looking along +Z and call TryProject directly, with no frame stepped, so moving a label must
 * take effect on the very next call.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class WorldLabelTests
{
    private static Camera CameraAtOrigin()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.FieldOfView = 60f;
        return camera;
    }

    private static WorldLabel LabelAt(Vector3 position, string text = "3RD")
    {
        var label = new GameObject("Label").AddComponent<WorldLabel>();
        label.Transform.Position = position;
        label.Text = text;
        return label;
    }

    [Fact]
    public void ALabelAheadProjectsWhereTheCameraShowsItsPointSizedByDistance()
    {
        using var host = new HeadlessHost();
        var camera = CameraAtOrigin();
        var label = LabelAt(new Vector3(0f, 1f, 10f));
        label.Offset = new Vector3(0f, 0.5f, 0f);
        label.Size = 0.5f;
        // Raised so that the upper limit cannot cut the expected size of about 41.6 px.
        label.MaxPixels = 1000f;

        Assert.True(label.TryProject(camera, out var center, out float size));
        var expected = camera.WorldToScreenPoint(new Vector3(0f, 1.5f, 10f));
        Assert.Equal(expected.X, center.X, 3);
        Assert.Equal(expected.Y, center.Y, 3);
        // Half a unit at ten units through a 60° view of 960 pixels.
        float perUnit = Screen.Height / (2f * 10f * MathF.Tan(30f * Mathf.Deg2Rad));
        Assert.Equal(0.5f * perUnit, size, 2);

        label.Transform.Position = new Vector3(0f, 1f, 20f);
        Assert.True(label.TryProject(camera, out _, out float farther));
        // Doubling the depth halves the size, to about 20.8 px.
        Assert.Equal(size / 2f, farther, 1);
    }

    /// <summary>
    /// One unit covers about 831 px at depth 1 and about 2 px at depth 400, so the two positions
    /// run into opposite limits.
    /// </summary>
    [Fact]
    public void TheSizeStaysBetweenItsBounds()
    {
        using var host = new HeadlessHost();
        var camera = CameraAtOrigin();
        var label = LabelAt(new Vector3(0f, 0f, 1f));
        label.MinPixels = 12f;
        label.MaxPixels = 40f;
        Assert.True(label.TryProject(camera, out _, out float near));
        Assert.Equal(40f, near);
        label.Transform.Position = new Vector3(0f, 0f, 400f);
        Assert.True(label.TryProject(camera, out _, out float far));
        Assert.Equal(12f, far);
    }

    /// <summary>
    /// At depth 10 the 540 by 960 screen shows about 3.25 units to either side. At x = 3.6 the
    /// point is outside, and the label is refused even though part of its text might still reach
    /// the screen.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -5f, "3RD")]   // behind the camera
    [InlineData(0f, 0f, 0.1f, "3RD")]  // nearer than the near plane
    [InlineData(0f, 0f, 900f, "3RD")]  // beyond the far plane
    [InlineData(200f, 0f, 10f, "3RD")] // far off to the side
    [InlineData(3.6f, 0f, 10f, "3RD")] // just off the side: its runner is out of view
    [InlineData(0f, 0f, 10f, "")]      // nothing to say
    public void NothingIsDrawnForALabelTheCameraCannotShow(float x, float y, float z, string text)
    {
        using var host = new HeadlessHost();
        var camera = CameraAtOrigin();
        // Set explicitly so that the case at 900 does not depend on the camera's default far
        // plane.
        camera.FarClipPlane = 500f;
        var label = LabelAt(new Vector3(x, y, z), text);
        Assert.False(label.TryProject(camera, out _, out _));
    }

    [Fact]
    public void OnlyLabelsOnActiveObjectsAreListedAndAResetForgetsThem()
    {
        // Not a using declaration, because the host has to be disposed in the middle of the test.
        var host = new HeadlessHost();
        var label = LabelAt(Vector3.Zero);
        Assert.Contains(label, WorldLabel.All);
        label.GameObject.SetActive(false);
        // Read straight after the switch with no frame stepped, so the list must change together
        // with the active and enabled states.
        Assert.DoesNotContain(label, WorldLabel.All);
        label.GameObject.SetActive(true);
        label.Enabled = false;
        Assert.DoesNotContain(label, WorldLabel.All);
        // The label must be listed again before the host goes; otherwise the empty list at the end
        // would prove nothing about the reset.
        label.Enabled = true;
        host.Dispose();
        using var next = new HeadlessHost();
        Assert.Empty(WorldLabel.All);
    }

    [Fact]
    public void AnOutlinedTextCarriesItsOutlineScaledAndFadedWithTheCanvas()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var text = Ui.Rect(canvas, "label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 80)).GameObject.AddComponent<Text>();
        text.Content = "TAP TO PLAY";
        text.OutlineColor = new Color(0f, 0f, 0f, 0.8f);
        text.OutlineWidth = 3f;
        var plain = Ui.Rect(canvas, "plain", new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(300, 80)).GameObject.AddComponent<Text>();
        plain.Content = "1/100";

        var items = UIDrawList.Build();
        var outlined = items.Single(i => i.Graphic == text);
        // The outline's own alpha of 0.8 is multiplied by the group's 0.5.
        Assert.Equal(0.4f, outlined.OutlineColor.A, 4);
        // The width is set in canvas units and drawn in pixels, so it shrinks with the canvas just
        // as the text does.
        Assert.Equal(3f * canvas.Transform.LossyScale.Y, outlined.OutlineWidth, 3);
        // A text given no outline still has an entry, with a fully transparent outline colour.
        Assert.Equal(0f, items.Single(i => i.Graphic == plain).OutlineColor.A);
    }
}
