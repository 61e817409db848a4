/*
 * Checks what UIDrawList.Build returns for tinted, shadowed, outlined and sliced graphics, plus
 * the sprite used for slicing. The tests build a small canvas, change a component and pick out the
 * draw items whose Graphic is the one under test. The fade test also depends on time, so it
 * advances the host by chosen amounts between reads. Item order matters as well, because effect
 * copies have to come before the graphic they lie under.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>What the drawer is handed for tint fades, shadows and outlines, and sliced images.</summary>
public class InterfaceLookTests
{
    private static readonly Vector2 Centre = new(270, 480);

    [Fact]
    public void APressedButtonsTintFadesOverTheFadeDurationWhileItsStateChangesAtOnce()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        Ui.Events();
        var button = Ui.Button(canvas, "b", Vector2.Zero, new Vector2(400, 400));
        var colors = button.Colors;
        colors.PressedColor = new Color(0.2f, 0.2f, 0.2f, 1f);
        colors.FadeDuration = 0.2f;
        button.Colors = colors;
        var image = button.GetComponent<Image>();
        host.Step();
        Assert.Equal(Color.White, image.DrawnTint);

        // CanvasRendererColor takes the pressed colour at once, while DrawnTint is still at the
        // start of its fade and reads 1.
        host.PointerDown(Centre);
        host.Step();
        Assert.Equal(colors.PressedColor, image.CanvasRendererColor);
        Assert.Equal(1f, image.DrawnTint.R, 3);
        // Half the fade later, half way there.
        host.Step(1, 0.1f);
        // 0.1 of the 0.2 second fade has passed, so red is 1 + (0.2 - 1) * 0.5 = 0.6.
        float drawn = UIDrawList.Build().Single(i => i.Graphic == image).Color.R;
        Assert.Equal(0.6f, drawn, 2);
        // Longer than the 0.1 seconds left, so the tint has to stop at 0.2 and not run past it.
        host.Step(1, 0.2f);
        Assert.Equal(0.2f, UIDrawList.Build().Single(i => i.Graphic == image).Color.R, 3);

        // Released, it fades back from where it is; switched off and on, it starts in its state's tint.
        host.PointerUp(Centre);
        host.Step();
        // A quarter of the fade leads from 0.2 to about 0.4; the wide range asks only that the
        // tint is between its ends. Stopping part way matters, as a fade left over from before the
        // button was switched off would show in the last assertion.
        host.Step(1, 0.05f);
        Assert.InRange(image.DrawnTint.R, 0.25f, 0.95f);
        button.GameObject.SetActive(false);
        button.GameObject.SetActive(true);
        Assert.Equal(Color.White, image.DrawnTint);
    }

    [Fact]
    public void ShadowsAndOutlinesDrawShiftedCopiesUnderTheirGraphicInTheEffectColour()
    {
        // At this size the canvas scale is 1, so effect distances in canvas units equal the
        // offsets in the draw list.
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var canvas = Ui.Canvas();
        var rt = Ui.Rect(canvas, "label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 100));
        var text = rt.GameObject.AddComponent<Text>();
        text.Content = "PLAY";
        text.Color = new Color(1, 1, 1, 0.5f);
        var shadow = rt.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = new Color(0, 0, 0, 0.8f);
        shadow.EffectDistance = new Vector2(6, -8);
        var image = Ui.Rect(canvas, "icon", new Vector2(0.5f, 0.5f), new Vector2(0, 300), new Vector2(100, 100)).GameObject.AddComponent<Image>();
        var outline = image.GameObject.AddComponent<Outline>();
        outline.EffectDistance = new Vector2(3, 3);

        var items = UIDrawList.Build();
        var ofText = items.Where(i => i.Graphic == text).ToList();
        Assert.Equal(2, ofText.Count);
        Assert.True(ofText[0].IsEffect && !ofText[1].IsEffect, "the shadow must come first, under the text");
        Assert.Equal(new Vector2(6, -8), ofText[0].Center - ofText[1].Center);
        // The effect's alpha times the graphic's.
        Assert.Equal(0.4f, ofText[0].Color.A, 4);

        var ofImage = items.Where(i => i.Graphic == image).ToList();
        // Four outline copies, one for each combination of signs of the distance, then the image
        // itself at index 4.
        Assert.Equal(5, ofImage.Count);
        // The offsets are sorted first, so the order in which the four copies are emitted does not
        // matter.
        Assert.Equal(
            new[] { new Vector2(-3, -3), new Vector2(-3, 3), new Vector2(3, -3), new Vector2(3, 3) },
            ofImage.Take(4).Select(i => i.Center - ofImage[4].Center).OrderBy(v => v.X).ThenBy(v => v.Y).ToArray());

        outline.Enabled = false;
        Assert.Single(UIDrawList.Build(), i => i.Graphic == image);
    }

    // Rectangle size on a 1080-wide reference canvas, the window width, and the border on screen.
    [Theory]
    [InlineData(400f, 200f, 1080, 40f, 40f)]  // room for both borders: sprite pixels times the canvas scale
    [InlineData(400f, 200f, 540, 20f, 20f)]
    [InlineData(60f, 200f, 1080, 30f, 40f)]   // narrower than two borders: shrunk to fit across, kept up and down
    public void SlicedImagesGetTheirBordersOnScreenShrunkToFit(float width, float height, int window, float left, float bottom)
    {
        // The height keeps the 9:16 shape of the reference resolution, so width and height give
        // the same scale: 1 at 1080 and 0.5 at 540.
        using var host = new HeadlessHost(width: window, height: window * 16 / 9);
        var canvas = Ui.Canvas();
        var scaler = canvas.GetComponent<CanvasScaler>();
        scaler.UIScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        var image = Ui.Rect(canvas, "panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height)).GameObject.AddComponent<Image>();
        image.Sprite = ShapeSprites.RoundedRect(40);
        image.Type = Image.ImageType.Sliced;

        var item = UIDrawList.Build().Single(i => i.Graphic == image);
        // X and Z are the left and right borders, Y the bottom one. At 60 wide, two borders of 40
        // need 80, so they shrink by 60 / 80 to 30, while the 200 high side has room and keeps 40.
        Assert.Equal(left, item.Border.X, 2);
        Assert.Equal(left, item.Border.Z, 2);
        Assert.Equal(bottom, item.Border.Y, 2);
        // The texture is 2 * 40 + 2 = 82 pixels wide. This fraction stays the same in all cases,
        // since shrinking changes the border on screen and not the part of the texture it samples.
        Assert.Equal(40f / 82f, item.BorderUV.X, 4);

        image.Type = Image.ImageType.Simple;
        Assert.Equal(Vector4.Zero, UIDrawList.Build().Single(i => i.Graphic == image).Border);
    }

    [Fact]
    public void TheRoundedRectangleIsOpaqueInsideAndClearOutsideItsCorners()
    {
        using var host = new HeadlessHost();
        var sprite = ShapeSprites.RoundedRect(10);
        var texture = (Texture2D)sprite.Texture;
        // Two corners of radius 10 plus 2 pixels between them.
        Assert.Equal(22, texture.Width);
        Assert.Equal(0f, texture.GetPixel(0, 0).A, 2);
        Assert.Equal(1f, texture.GetPixel(11, 11).A, 2);
        // The middle of the left edge is outside the corners, so it is opaque right up to the
        // border.
        Assert.Equal(1f, texture.GetPixel(0, 11).A, 2);
        // The centre of this pixel, (3.5, 2.5), is about 9.92 from (10, 10), so the radius 10
        // curve passes through it and its alpha is partial.
        Assert.InRange(texture.GetPixel(3, 2).A, 0.05f, 0.95f);
        // The same radius returns the same sprite, so callers share one instance.
        Assert.Same(sprite, ShapeSprites.RoundedRect(10));
    }
}
