/*
 * Checks the life of render textures: the pool of temporaries, copies to and from their pixels,
 * clears, and cameras that draw into them. Each test opens a HeadlessHost, so a camera's work is
 * judged by what it leaves behind: the texture's LastRender record, its version and its render
 * count, or the call made to CameraRendering.Backend. Cube builds the visible objects, and their
 * layer decides which camera sees them. The pool's counts and the backend are static, so the order
 * of calls within a test matters.
 */
namespace Engine.Tests.Rendering;

public class RenderTextureTests
{
    /// <summary>
    /// A released texture is handed out again only if width, height and depth all match. The
    /// requests for another depth and another size each create a new texture and leave the first
    /// one waiting in the pool.
    /// </summary>
    [Fact]
    public void ThePoolReusesReleasedTexturesOfTheSameKindOnly()
    {
        using var host = new HeadlessHost();
        var a = RenderTexture.GetTemporary(128, 128, 24);
        Assert.Equal((128, 128, 24), (a.Width, a.Height, a.Depth));
        var b = RenderTexture.GetTemporary(128, 128, 24);
        Assert.NotSame(a, b);

        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(a); // twice is harmless
        Assert.Equal(1, RenderTexture.FreeTemporaryCount);
        Assert.NotSame(a, RenderTexture.GetTemporary(128, 128, 0));   // other depth
        Assert.NotSame(a, RenderTexture.GetTemporary(256, 256, 24));  // other size
        Assert.Same(a, RenderTexture.GetTemporary(128, 128, 24));
        Assert.Equal(0, RenderTexture.FreeTemporaryCount);

        // A texture not from the pool is not taken in.
        var own = new RenderTexture(128, 128, 24);
        RenderTexture.ReleaseTemporary(own);
        Assert.Equal(0, RenderTexture.FreeTemporaryCount);

        RenderTexture.ReleaseTemporary(b);
        RenderTexture.ReleaseUnusedTemporaries();
        Assert.False(b.IsCreated);
        // The three left are the first texture, in use again, and the ones made for the other
        // depth and the other size. The second was destroyed as unused, and the test's own texture
        // was never counted.
        Assert.Equal(3, RenderTexture.TemporaryCount);
    }

    [Fact]
    public void BlitAndReadPixelsCopyThroughTheActiveTexture()
    {
        using var host = new HeadlessHost();
        var src = new Texture2D(4, 4);
        src.SetPixel(3, 0, Color.Red);
        var rt = RenderTexture.GetTemporary(4, 4);
        TextureCopy.Blit(src, rt);

        // The previous active texture is put back before the temporary is released, so the static
        // Active does not go on pointing at a texture the pool may hand out again.
        var previous = RenderTexture.Active;
        RenderTexture.Active = rt;
        var read = new Texture2D(2, 2);
        // The 2 x 2 region starts at x = 2, so the red source pixel (3, 0) lands at (1, 0), and
        // (0, 0) comes from a pixel that was never set.
        read.ReadPixels(new Rect(2, 0, 2, 2), 0, 0);
        read.Apply();
        RenderTexture.Active = previous;
        RenderTexture.ReleaseTemporary(rt);

        Assert.Equal(Color.Red, read.GetPixel(1, 0));
        Assert.Equal(Color.Clear, read.GetPixel(0, 0));

        var big = new RenderTexture(8, 8, 0);
        TextureCopy.Blit(src, big);
        // Blit stretches 4 pixels over 8, so target column 7 takes its colour from source column
        // 3.
        Assert.Equal(Color.Red, big.GetPixel(7, 0));
    }

    private static GameObject Cube(string name, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.AddComponent<MeshFilter>().Mesh = Mesh.Of(PrimitiveType.Cube);
        go.AddComponent<MeshRenderer>();
        return go;
    }

    /// <summary>
    /// Sets up one cube the camera should draw and three it should skip for different reasons:
    /// another layer, an inactive object and a disabled renderer.
    /// </summary>
    [Fact]
    public void AnOffscreenCameraRendersOnlyItsLayerIntoItsTextureOnDemand()
    {
        using var host = new HeadlessHost();
        int layer = RenderLayers.DefineRenderer3D();
        Assert.Equal(layer, Layers.NameToLayer("Renderer3D"));

        var game = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        game.CullingMask = RenderLayers.GameCameraMask;
        var course = Cube("Course", 0);
        var item = Cube("Item", layer);
        var hidden = Cube("Hidden", layer);
        hidden.SetActive(false);
        var disabled = Cube("Disabled", layer);
        disabled.GetComponent<MeshRenderer>().Enabled = false;

        var rt = RenderTexture.GetTemporary(128, 128, 24);
        var camObject = new GameObject("Renderer Camera");
        var cam = camObject.AddComponent<Camera>();
        RenderLayers.SetupOffscreenCamera(cam, rt);
        cam.Orthographic = true;
        cam.Enabled = false; // rendered only when asked
        int afterRender = 0;
        cam.AfterRender += _ => afterRender++;

        // Frames alone must not make a disabled camera render; only the explicit Render call below
        // does.
        host.Step(3);
        Assert.Null(rt.LastRender);

        cam.Render();

        var record = rt.LastRender;
        Assert.Same(cam, record.Camera);
        Assert.Equal(new[] { item.GetComponent<MeshRenderer>() }, record.Renderers);
        Assert.Equal(CameraClearFlags.SolidColor, record.ClearFlags);
        Assert.Equal(0f, rt.GetPixel(5, 5).A);
        Assert.Equal(1, rt.RenderCount);
        Assert.Equal(1, afterRender);

        // The game camera's mask leaves out the offscreen layer, so it sees the course and not the
        // item. Once the course moves to that layer, it sees nothing.
        Assert.Equal(new[] { course.GetComponent<MeshRenderer>() }, CameraRendering.Visible(game));

        // Another item moved onto the layer shows up in the next render, and the texture's version moves.
        int version = rt.Version;
        RenderLayers.SetLayerRecursively(course, layer);
        cam.Render();
        Assert.True(rt.Version > version);
        Assert.True(rt.LastRender.Contains(course));
        Assert.Empty(CameraRendering.Visible(game));
    }

    // Each change comes between two renders of one frame: the second render must see it.
    public static TheoryData<string> ChangesBetweenRenders => new() { "enable", "disable", "activate", "deactivate", "layer in", "layer out", "destroy", "sorting order", "queue" };

    /// <summary>
    /// The first render gives the camera the chance to keep a draw list, and each case then makes
    /// that list out of date in one way. Renderers must come back in drawing order, so the names
    /// are compared as a sequence and not as a set.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChangesBetweenRenders))]
    public void EveryRenderSeesTheRenderersDrawnAtThatMomentInDrawingOrder(string change)
    {
        using var host = new HeadlessHost();
        int layer = RenderLayers.DefineRenderer3D();
        var a = Cube("A", layer);
        var b = Cube("B", layer);
        var off = Cube("Off", layer);
        off.GetComponent<MeshRenderer>().Enabled = false;
        var inactive = Cube("Inactive", layer);
        inactive.SetActive(false);
        var elsewhere = Cube("Elsewhere", 0);
        var rt = new RenderTexture(8, 8, 0);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        RenderLayers.SetupOffscreenCamera(cam, rt);
        cam.Enabled = false;
        cam.Render();
        Assert.Equal(new[] { "A", "B" }, rt.LastRender.Renderers.Select(r => r.GameObject.Name));

        string[] expected;
        switch (change)
        {
            case "enable": off.GetComponent<MeshRenderer>().Enabled = true; expected = new[] { "A", "B", "Off" }; break;
            case "disable": a.GetComponent<MeshRenderer>().Enabled = false; expected = new[] { "B" }; break;
            case "activate": inactive.SetActive(true); expected = new[] { "A", "B", "Inactive" }; break;
            case "deactivate": b.SetActive(false); expected = new[] { "A" }; break;
            case "layer in": elsewhere.Layer = layer; expected = new[] { "A", "B", "Elsewhere" }; break;
            case "layer out": a.Layer = 0; expected = new[] { "B" }; break;
            case "destroy": EngineObject.DestroyImmediate(a); expected = new[] { "B" }; break;
            case "sorting order": a.GetComponent<MeshRenderer>().SortingOrder = 1; expected = new[] { "B", "A" }; break;
            // Serves the "queue" case, the only one that steps a frame before the second render.
            // The new material's render queue puts A after B.
            default: a.GetComponent<MeshRenderer>().SharedMaterial = new Material(Color.White, "Glass") { RenderQueue = 3000 }; host.Step(1); expected = new[] { "B", "A" }; break;
        }
        cam.Render();
        Assert.Equal(expected, rt.LastRender.Renderers.Select(r => r.GameObject.Name));
        // Asking for the visible renderers directly must give the same list as the render just
        // recorded.
        Assert.Equal(expected, CameraRendering.Visible(cam).Select(r => r.GameObject.Name));
    }

    [Fact]
    public void AClearIsWhatThePixelsHoldUntilSomethingIsDrawnOverIt()
    {
        using var host = new HeadlessHost();
        var rt = new RenderTexture(4, 4, 0);
        // Taken before the clear, because a clear must count as a change even if no pixel has been
        // read yet.
        int version = rt.Version;
        rt.Clear(Color.Blue);
        Assert.True(rt.Version > version);
        Assert.Equal(Color.Blue, rt.GetPixel(3, 3));

        // A copy over a clear replaces it; the clear does not come back on the next read.
        rt.Clear(Color.Green);
        var src = new Texture2D(4, 4);
        src.SetPixel(0, 0, Color.Red);
        TextureCopy.Blit(src, rt);
        Assert.Equal(Color.Red, rt.GetPixel(0, 0));
        // The source pixel here was never set, so it is transparent. Finding it instead of green
        // shows that the copy replaced the clear and did not blend with it.
        Assert.Equal(Color.Clear, rt.GetPixel(3, 3));

        // Released pixels come back transparent, whatever was cleared before.
        rt.Clear(Color.White);
        rt.Release();
        Assert.Equal(Color.Clear, rt.GetPixel(1, 1));
    }

    /// <summary>
    /// Replaces the backend with a recorder. A render must call it exactly once, with the camera,
    /// its target and a draw list holding the one cube, and must have created the texture by the
    /// time it returns.
    /// </summary>
    [Fact]
    public void TheBackendIsCalledWithTheTextureAndTheDrawList()
    {
        using var host = new HeadlessHost();
        var calls = new List<(Camera, RenderTexture, int)>();
        CameraRendering.Backend = (c, t, r) => calls.Add((c, t, r.Renderers.Count));
        try
        {
            var rt = new RenderTexture(64, 64, 16);
            var cam = new GameObject("Cam").AddComponent<Camera>();
            cam.TargetTexture = rt;
            Cube("A", 0);
            cam.Render();
            Assert.Equal(new[] { (cam, rt, 1) }, calls);
            Assert.True(rt.IsCreated);
        }
        finally { CameraRendering.Backend = null; }
    }
}
