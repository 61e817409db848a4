/*
 * Renders a small camera with image effects attached, then reads back pixels and the parameters in
 * each effect's material. Camera builds a view that draws no objects, so the picture is the single
 * colour Sky and any other colour must come from an effect. The tests set an effect's fields, call
 * Render and only then look at the target and the material. All of this needs an open
 * HeadlessHost.
 */
using Engine;
using Graphic;

namespace SkarnelRace.Tests.foundation.ui;

public class ImageEffectsTests
{
    /// <summary>
    /// Three different channels, none at 0.5, so a swapped channel or a missing inversion cannot go
    /// unnoticed.
    /// </summary>
    private static readonly Color Sky = new(0.2f, 0.4f, 0.6f, 1f);

    /// <summary>
    /// The target is handed out as well, since the tests read their pixels from it.
    /// </summary>
    private static Camera Camera(out RenderTexture target)
    {
        var go = new GameObject("EffectCamera");
        var camera = go.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Sky;
        camera.CullingMask = 0;
        camera.TargetTexture = target = new RenderTexture(8, 8, 0);
        return camera;
    }

    /// <summary>
    /// The tolerance is about one and a half steps of an 8-bit channel (1/255 is about 0.004),
    /// which leaves room for rounding. Alpha is not compared.
    /// </summary>
    private static void Near(Color expected, Color actual)
        => Assert.True(MathF.Abs(expected.R - actual.R) < 0.006f && MathF.Abs(expected.G - actual.G) < 0.006f && MathF.Abs(expected.B - actual.B) < 0.006f,
            $"expected {expected}, got {actual}");

    [Fact]
    public void AnInverterOnACameraInvertsEachRenderedPictureAndSetsItsParameters()
    {
        using var host = new HeadlessHost();
        var camera = Camera(out var target);
        var inverter = camera.GameObject.AddComponent<Inverter>();
        inverter.Progress = 1f;
        inverter.Center = new Vector2(0.25f, 0.75f);
        camera.Render();
        // Full progress gives one minus each channel: 0.2, 0.4, 0.6 become 0.8, 0.6, 0.4.
        Near(new Color(0.8f, 0.6f, 0.4f), target.GetPixel(3, 3));
        Assert.Equal(ImageEffectShaders.Inverter, inverter.material.Shader);
        Assert.Equal(Screen.Width, inverter.material.GetFloat("_screenW"));
        Assert.Equal(Screen.Height, inverter.material.GetFloat("_screenH"));
        Assert.Equal(0.25f, inverter.material.GetFloat("_centerX"));
        Assert.Equal(0.75f, inverter.material.GetFloat("_centerY"));

        // Two effects run in turn: inverted twice is the picture itself. A disabled one is skipped.
        var second = camera.GameObject.AddComponent<Inverter>();
        second.Progress = 1f;
        camera.Render();
        Near(Sky, target.GetPixel(3, 3));
        second.Enabled = false;
        camera.Render();
        Near(new Color(0.8f, 0.6f, 0.4f), target.GetPixel(3, 3));
        // Equal counts mean that each temporary texture taken for the effect chain has been given
        // back; a leak would leave fewer free than exist.
        Assert.Equal(RenderTexture.TemporaryCount, RenderTexture.FreeTemporaryCount);
    }

    [Fact]
    public void DissolveFollowsTheCameraAndFillsItsColourAtTheEnd()
    {
        using var host = new HeadlessHost();
        var camera = Camera(out var target);
        camera.Transform.Position = new Vector3(3, 4, -10);
        var dissolve = camera.GameObject.AddComponent<Dissolve>();
        dissolve.PerspectiveFactor = 0.5f;
        // A value that must not survive: rendering replaces it with the camera's x and y, (3, 4) *
        // 0.5 = (1.5, 2).
        dissolve.Offset = new Vector2(9, 9);
        dissolve.DissolveColor = Color.Black;
        dissolve.Progress = 0f;
        camera.Render();
        Near(Sky, target.GetPixel(0, 0));
        // The offset is the camera's place times the factor, whatever it was set to.
        Assert.Equal(new Vector2(1.5f, 2f), dissolve.Offset);
        var m = dissolve.material;
        Assert.Equal(new Vector4(1.5f, 2f, 0, 0), m.GetVector("_Offset"));
        // Scale, gradient and mask were not set, so these lines pin their defaults.
        Assert.Equal(new Vector4(1, 1, 0, 0), m.GetVector("_Scale"));
        Assert.Equal(1f, m.GetFloat("_Gradient"));
        Assert.Null(m.GetTexture("_Mask"));

        // At progress 0 the picture came through untouched; at 1 only DissolveColor remains.
        dissolve.Progress = 1f;
        camera.Render();
        Near(Color.Black, target.GetPixel(5, 2));
    }

    [Fact]
    public void DeformPassesItsFieldsAndLeavesAStillPictureAlone()
    {
        using var host = new HeadlessHost();
        var camera = Camera(out var target);
        var deform = camera.GameObject.AddComponent<Deform>();
        deform.Force = 0.3f;
        deform.Progress = 0.5f;
        deform.Gradient = 2f;
        deform.Scale = new Vector2(2, 3);
        deform.Mask = new Texture2D(2, 2);
        deform.Mask.Fill(Color.White);
        camera.Render();
        var m = deform.material;
        // The three numbers differ, so a field sent under the wrong parameter name is caught.
        Assert.Equal((0.3f, 0.5f, 2f), (m.GetFloat("_Force"), m.GetFloat("_Progress"), m.GetFloat("_Gradient")));
        Assert.Equal(new Vector4(2, 3, 0, 0), m.GetVector("_Scale"));
        Assert.Same(deform.Mask, m.GetTexture("_DeformTexture"));
        // A single colour stays the same colour wherever it is sampled from.
        Near(Sky, target.GetPixel(4, 4));
    }
}
