/*
 * Runs a material's full-screen effect by drawing one texture into a render texture through a GLSL
 * program. TryBlit is the way in: it resolves the source, the target and the program, and gives up
 * before touching the graphics state if one of them is missing. It then sends the material's
 * properties as uniforms of the same name and draws one quad that covers the target. Programs are
 * built on demand by Shader and kept by name, failures included, until Dispose unloads them.
 * Drawing and disposal both need a live raylib window.
 */
using Rl = Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The full-screen effect shaders of <see cref="ImageEffectShaders"/> on the graphics device, computing what
/// their CPU versions compute: coordinates run 0..1 from the picture's bottom-left (taken from the fragment's
/// place in the target, so a render texture's upside-down storage needs no flip), masks repeat, and a
/// missing mask reads as white. Shaders compile on first use.
/// </summary>
internal sealed class ImageEffectPass : IDisposable
{
    /// <summary>
    /// Passes the quad through with raylib's usual attribute names, so its batch feeds them and mvp
    /// without further setup. The effects below take their coordinates from gl_FragCoord and leave
    /// fragTexCoord unread.
    /// </summary>
    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Put in front of each effect body, so the #version line comes first, as GLSL demands. The
    /// clamp in source keeps samples half a target pixel inside the picture: on a target 100 wide,
    /// x stays within 0.005 to 0.995. The masks go through fract instead, so they tile. Both
    /// helpers flip V when the texture is stored top row first.
    /// </summary>
    private const string Common = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 targetSize;
        uniform float srcTopFirst;  // 1 for image textures (stored top row first), 0 for render textures
        out vec4 finalColor;
        vec4 source(vec2 uv)
        {
            // Within the edge pixels' centres: a render texture repeats, and the edge must not wrap round.
            vec2 edge = 0.5 / targetSize;
            uv = clamp(uv, edge, 1.0 - edge);
            return texture(texture0, vec2(uv.x, mix(uv.y, 1.0 - uv.y, srcTopFirst)));
        }
        vec4 maskAt(sampler2D mask, float topFirst, vec2 uv, vec4 offset, vec4 scale)
        {
            vec2 m = fract(uv * scale.xy + offset.xy);
            return texture(mask, vec2(m.x, mix(m.y, 1.0 - m.y, topFirst)));
        }
        """;

    /// <summary>
    /// A pixel turns to the dissolve colour once progress passes its mask value v, over a soft band
    /// g wide. Scaling progress by 1 + g makes both ends exact: at 0 no pixel has changed, at 1
    /// even v = 1 is fully covered. With g = 0.2, progress 0.5 and v = 0.5, k = (0.6 - 0.5) / 0.2 =
    /// 0.5, an even mix. The floor on g prevents a division by zero.
    /// </summary>
    private const string DissolveCode = Common + """
        uniform float _Gradient;
        uniform float _Progress;
        uniform vec4 _Offset;
        uniform vec4 _Scale;
        uniform sampler2D _Mask;
        uniform float _MaskTopFirst;
        uniform vec4 _DissolveColor;
        void main()
        {
            vec2 uv = gl_FragCoord.xy / targetSize;
            float v = maskAt(_Mask, _MaskTopFirst, uv, _Offset, _Scale).r;
            float g = max(_Gradient, 1e-4);
            float k = clamp((_Progress * (1.0 + g) - v) / g, 0.0, 1.0);
            finalColor = mix(source(uv), _DissolveColor, k);
        }
        """;

    /// <summary>
    /// Red and green of the mask, moved from 0..1 to -1..1, say which way each pixel's sample is
    /// shifted, and 0.5 means no shift. _Gradient is the exponent of the progress curve: force 0.1,
    /// progress 0.5 and gradient 2 give s = 0.1 * 0.25 = 0.025 of the picture. The exponent is kept
    /// above zero because pow(0, 0) is undefined in GLSL; at progress 0 the picture is therefore
    /// unshifted.
    /// </summary>
    private const string DeformCode = Common + """
        uniform float _Gradient;
        uniform float _Force;
        uniform float _Progress;
        uniform vec4 _Offset;
        uniform vec4 _Scale;
        uniform sampler2D _DeformTexture;
        uniform float _DeformTextureTopFirst;
        void main()
        {
            vec2 uv = gl_FragCoord.xy / targetSize;
            vec2 d = maskAt(_DeformTexture, _DeformTextureTopFirst, uv, _Offset, _Scale).rg * 2.0 - 1.0;
            float s = _Force * pow(clamp(_Progress, 0.0, 1.0), max(_Gradient, 1e-4));
            finalColor = source(uv + d * s);
        }
        """;

    /// <summary>
    /// Distance is measured in screen pixels, not in 0..1 units, so the inverted area is a circle
    /// on a wide screen too. Its radius is progress times the screen's diagonal: at 800 x 600 the
    /// diagonal is 1000, so progress 0.5 reaches 500 pixels, and progress 1 covers the picture from
    /// any centre inside it. The p &gt; 0 test keeps a pixel lying exactly on the centre from
    /// inverting at progress 0.
    /// </summary>
    private const string InverterCode = Common + """
        uniform float _Progress;
        uniform float _screenW;
        uniform float _screenH;
        uniform float _centerX;
        uniform float _centerY;
        void main()
        {
            vec2 uv = gl_FragCoord.xy / targetSize;
            vec4 c = source(uv);
            float p = clamp(_Progress, 0.0, 1.0);
            vec2 screen = vec2(max(_screenW, 1.0), max(_screenH, 1.0));
            vec2 d = (uv - vec2(_centerX, _centerY)) * screen;
            if (p > 0.0 && length(d) <= p * length(screen)) c.rgb = 1.0 - c.rgb;
            finalColor = c;
        }
        """;

    /// <summary>
    /// The keys decide which materials Handles accepts. A new effect needs an entry here, and its
    /// uniform names in the lists below, or they are not sent.
    /// </summary>
    private static readonly Dictionary<string, string> Code = new(StringComparer.Ordinal)
    {
        [ImageEffectShaders.Dissolve] = DissolveCode,
        [ImageEffectShaders.Deform] = DeformCode,
        [ImageEffectShaders.Inverter] = InverterCode,
    };

    /// <summary>
    /// One list per value type, shared by the effects. A name that the current program lacks has no
    /// location and is skipped.
    /// </summary>
    private static readonly string[] Floats = { "_Gradient", "_Progress", "_Force", "_screenW", "_screenH", "_centerX", "_centerY" };
    private static readonly string[] Vectors = { "_Offset", "_Scale" };
    private static readonly string[] Colors = { "_DissolveColor" };
    private static readonly string[] Masks = { "_Mask", "_DeformTexture" };

    /// <summary>
    /// A null value records a program that failed to build, so it is neither compiled nor reported
    /// again on later blits.
    /// </summary>
    private readonly Dictionary<string, Rl.Shader?> _shaders = new(StringComparer.Ordinal);
    /// <summary>
    /// Gives null when the texture has no GPU counterpart: that stops the blit for the source, but
    /// only falls back to white for a mask.
    /// </summary>
    private readonly Func<Texture, GpuTexture?> _texture;
    private readonly IRenderTargetSource _targets;
    /// <summary>
    /// Borrowed from the creator: Dispose does not unload it.
    /// </summary>
    private readonly Rl.Texture2D _white;

    public ImageEffectPass(Func<Texture, GpuTexture?> texture, IRenderTargetSource targets, Rl.Texture2D white)
    {
        _texture = texture;
        _targets = targets;
        _white = white;
    }

    /// <summary>
    /// Accepts null, and guarantees that a material which passes has a shader name present in Code,
    /// which the lookup in Shader relies on.
    /// </summary>
    public static bool Handles(Material material) => material?.Shader != null && Code.ContainsKey(material.Shader);

    /// <summary>Draws <paramref name="source"/> into <paramref name="dest"/> through the material's effect; false when it cannot.</summary>
    public bool TryBlit(Texture source, RenderTexture dest, Material material)
    {
        if (!Handles(material) || dest == null) return false;
        // The lookups and the compile come before BeginTextureMode, so a false return leaves the
        // target as it was and no mode open.
        if (_texture(source) is not GpuTexture src || !_targets.TryGetTarget(dest, out var target)) return false;
        if (Shader(material.Shader) is not Rl.Shader shader) return false;

        Rl.Raylib.BeginTextureMode(target);
        Rl.Raylib.BeginShaderMode(shader);
        try
        {
            // Uniforms stay in the program from one draw to the next, so values are sent again on
            // each blit; otherwise one material's settings would show up in another's.
            SetFloat(shader, "srcTopFirst", src.UpsideDown ? 0f : 1f);
            SetVec2(shader, "targetSize", new Vector2(target.Texture.Width, target.Texture.Height));
            foreach (var n in Floats) SetFloat(shader, n, material.GetFloat(n));
            // An unset scale must be one: with zero, the whole picture would read a single point
            // of the mask.
            foreach (var n in Vectors)
                SetVec4(shader, n, material.HasProperty(n) ? material.GetVector(n) : n == "_Scale" ? Vector4.One : Vector4.Zero);
            foreach (var n in Colors)
            {
                var c = material.HasProperty(n) ? material.GetColor(n) : Color.Clear;
                SetVec4(shader, n, new Vector4(c.R, c.G, c.B, c.A));
            }
            foreach (var n in Masks)
            {
                // Must follow BeginShaderMode and precede the draw: raylib keeps extra textures
                // only for the pending batch, and switching shaders flushes that batch and forgets
                // them.
                int loc = Rl.Raylib.GetShaderLocation(shader, n);
                if (loc < 0) continue;
                var mask = material.GetTexture(n) is { } m ? _texture(m) : null;
                Rl.Raylib.SetShaderValueTexture(shader, loc, mask?.Texture ?? _white);
                // Builds names such as _MaskTopFirst, so a new mask uniform needs a partner with
                // this suffix. For the white fallback the direction makes no difference.
                SetFloat(shader, n + "TopFirst", mask is { UpsideDown: true } ? 0f : 1f);
            }
            var full = new Rl.Rectangle(0, 0, target.Texture.Width, target.Texture.Height);
            // The quad only has to cover the target and bind the source as texture0. The effects
            // ignore its texture coordinates, so the source rectangle needs no flip here.
            Rl.Raylib.DrawTexturePro(src.Texture, new Rl.Rectangle(0, 0, src.Texture.Width, src.Texture.Height), full, Vector2.Zero, 0f, Rl.Color.White);
        }
        finally
        {
            // Ending the shader flushes the queued quad while the effect and the target are both
            // still bound. EndTextureMode then returns drawing to the window, not to a target that
            // was active earlier. Being in finally, this also happens when reading a property
            // throws.
            Rl.Raylib.EndShaderMode();
            Rl.Raylib.EndTextureMode();
        }
        return true;
    }

    /// <summary>
    /// Returns the kept program or builds it on the first request. The name must be a key of Code,
    /// which TryBlit checks through Handles.
    /// </summary>
    private Rl.Shader? Shader(string name)
    {
        if (_shaders.TryGetValue(name, out var cached)) return cached;
        var shader = Rl.Raylib.LoadShaderFromMemory(VertexCode, Code[name]);
        // Raylib answers a failed compile with its default shader, which counts as valid, so the
        // id has to be compared as well.
        Rl.Shader? result = Rl.Raylib.IsShaderValid(shader) && shader.Id != Rl.Rlgl.GetShaderIdDefault() ? shader : null;
        if (result == null) Log.Error($"The effect shader '{name}' did not compile (see the raylib log); its effect is skipped.");
        _shaders[name] = result;
        return result;
    }

    /// <summary>
    /// A location of -1 means the program has no such active uniform, which is normal here because
    /// the name lists cover several effects.
    /// </summary>
    private static void SetFloat(Rl.Shader s, string name, float v)
    {
        int loc = Rl.Raylib.GetShaderLocation(s, name);
        if (loc >= 0) Rl.Raylib.SetShaderValue(s, loc, v, Rl.ShaderUniformDataType.Float);
    }

    private static void SetVec2(Rl.Shader s, string name, Vector2 v)
    {
        int loc = Rl.Raylib.GetShaderLocation(s, name);
        if (loc >= 0) Rl.Raylib.SetShaderValue(s, loc, v, Rl.ShaderUniformDataType.Vec2);
    }

    private static void SetVec4(Rl.Shader s, string name, Vector4 v)
    {
        int loc = Rl.Raylib.GetShaderLocation(s, name);
        if (loc >= 0) Rl.Raylib.SetShaderValue(s, loc, v, Rl.ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// Failed entries hold null and have nothing to unload. Clearing the table means a second call
    /// unloads nothing twice.
    /// </summary>
    public void Dispose()
    {
        foreach (var s in _shaders.Values)
            if (s is Rl.Shader shader) Rl.Raylib.UnloadShader(shader);
        _shaders.Clear();
    }
}
