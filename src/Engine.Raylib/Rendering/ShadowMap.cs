using Rl = Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The sun's depth map: a framebuffer with only a depth texture, drawn from the light with a shader that
/// writes nothing but depth. <see cref="IsValid"/> is false when the driver refused the framebuffer;
/// the scene is then drawn without shadows.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthFragment = """
        #version 330
        void main() { }
        """;

    /// <summary>Texture unit the lit shader reads the map from; clear of the material maps raylib binds.</summary>
    public const int TextureSlot = 10;

    private readonly uint _framebuffer;
    private readonly uint _depth;
    private Rl.Material _material;
    private readonly Rl.Shader _shader;

    public ShadowMap(int size)
    {
        Size = size;
        _shader = Rl.Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        _material = Rl.Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _framebuffer = Rl.Rlgl.LoadFramebuffer();
        if (_framebuffer == 0 || !Rl.Raylib.IsShaderValid(_shader) || _shader.Id == Rl.Rlgl.GetShaderIdDefault()) return;
        Rl.Rlgl.EnableFramebuffer(_framebuffer);
        _depth = Rl.Rlgl.LoadTextureDepth(size, size, false);
        Rl.Rlgl.FramebufferAttach(_framebuffer, _depth, Rl.FramebufferAttachType.Depth, Rl.FramebufferAttachTextureType.Texture2D, 0);
        IsValid = _depth != 0 && Rl.Rlgl.FramebufferComplete(_framebuffer);
        Rl.Rlgl.DisableFramebuffer();
        if (!IsValid) Log.Warning("The driver refused the shadow map's depth framebuffer; drawing without sun shadows.");
    }

    public int Size { get; }
    public bool IsValid { get; }
    public uint DepthTexture => _depth;

    /// <summary>The material whose shader only writes depth.</summary>
    public Rl.Material Material => _material;

    /// <summary>Binds the map for drawing from the light; <see cref="End"/> goes back to the window or target.</summary>
    public void Begin(Matrix4x4 view, Matrix4x4 projection)
    {
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableFramebuffer(_framebuffer);
        Rl.Rlgl.Viewport(0, 0, Size, Size);
        Rl.Rlgl.ClearScreenBuffers();
        SceneDrawer.LoadViewAndProjection(view, projection);
        // Both faces: thin parts (quads, mirrored pieces) still cast; the lit shader's bias handles acne.
        Rl.Rlgl.DisableBackfaceCulling();
    }

    public void Draw(Rl.Mesh mesh, Matrix4x4 model) => Rl.Raylib.DrawMesh(mesh, _material, GlSpace.ToRaylib(model));

    public void End(int width, int height)
    {
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableBackfaceCulling();
        // As after a camera: the next camera's clear draws its sky without depth.
        Rl.Rlgl.DisableDepthTest();
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rl.Rlgl.LoadIdentity();
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rl.Rlgl.PopMatrix();
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rl.Rlgl.DisableFramebuffer();
        Rl.Rlgl.Viewport(0, 0, width, height);
    }

    /// <summary>Binds the depth texture on <see cref="TextureSlot"/> for the lit shader.</summary>
    public void Bind()
    {
        Rl.Rlgl.ActiveTextureSlot(TextureSlot);
        Rl.Rlgl.EnableTexture(_depth);
        Rl.Rlgl.ActiveTextureSlot(0);
    }

    public void Unbind()
    {
        Rl.Rlgl.ActiveTextureSlot(TextureSlot);
        Rl.Rlgl.DisableTexture();
        Rl.Rlgl.ActiveTextureSlot(0);
    }

    public void Dispose()
    {
        if (_depth != 0) Rl.Rlgl.UnloadTexture(_depth);
        if (_framebuffer != 0) Rl.Rlgl.UnloadFramebuffer(_framebuffer);
        Rl.Raylib.UnloadMaterial(_material);
    }
}
