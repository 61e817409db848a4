namespace Engine;

/// <summary>The layer of objects rendered into the interface by off-screen cameras.</summary>
public static class RenderLayers
{
    /// <summary>Layer number "Renderer3D" is given when content defines it: free in the built-in layers (0-5) and in the game's.</summary>
    public const int Renderer3DLayer = 9;

    public const string Renderer3DName = "Renderer3D";

    /// <summary>
    /// Names layer <see cref="Renderer3DLayer"/> "Renderer3D" unless a layer already has that name
    /// (the layer table is reset with the engine, so call this at start-up); returns its number.
    /// </summary>
    public static int DefineRenderer3D()
    {
        int layer = Layers.NameToLayer(Renderer3DName);
        if (layer >= 0) return layer;
        Layers.Define(Renderer3DLayer, Renderer3DName);
        return Renderer3DLayer;
    }

    /// <summary>Every layer but "Renderer3D" (looked up by name): the culling mask of the game's own cameras.</summary>
    public static int GameCameraMask => ~Renderer3DMask;

    /// <summary>Only "Renderer3D" (looked up by name; no layer while it is not defined): the culling mask of an off-screen item camera.</summary>
    public static int Renderer3DMask => Layers.GetMask(Renderer3DName);

    /// <summary>Sets the layer of an object and all its children.</summary>
    public static void SetLayerRecursively(GameObject go, int layer)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.Layer = layer;
        for (int i = 0; i < go.Transform.ChildCount; i++) SetLayerRecursively(go.Transform.GetChild(i).GameObject, layer);
    }

    /// <summary>Sets a camera up to render "Renderer3D" objects into a texture on demand, over a transparent background.</summary>
    public static void SetupOffscreenCamera(Camera camera, RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.CullingMask = Renderer3DMask;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(1, 1, 1, 0);
        camera.TargetTexture = target;
    }
}
