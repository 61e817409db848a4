/*
 * Holds the GLSL program for lit surfaces and the setters that feed it. The constructor compiles
 * it, looks up the uniform locations and ties the shadow sampler to its texture slot, and throws
 * if the program cannot be built. For each camera SetFrame, SetSky and SetShadow supply the
 * scene's values, then SetSurface switches the per-surface flags ahead of the draws they apply to.
 * The values live in the GPU program and hold until overwritten; only the surface flags are also
 * remembered here, to skip repeated uploads.
 */
using Rl = Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Raylib's default shader is unlit; this one adds one directional light (lambert) with its shadow map,
/// a hemisphere ambient (the scene's ambient brightened towards the sky above and dimmed towards the
/// ground below, so faces that turn away from the sun still show their shape), a faint rim that lifts
/// silhouettes off the course, and fog, in GL world space. Surfaces keep their hue: every term scales the
/// albedo. Raylib fills mvp, matModel, matNormal, colDiffuse and texture0 itself.
/// </summary>
internal sealed class LitShader
{
    /// <summary>
    /// Lighting and fog work on world positions, so those are passed on beside the clip position.
    /// The normal is transformed with w = 0 to keep translation out of it, and it is normalised per
    /// fragment, since interpolation shortens it.
    /// </summary>
    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The sun's share is the cosine between normal and reversed light direction, and the shadow
    /// map is read only where that is above zero. Points outside the map count as lit; inside, each
    /// of the four taps adds a quarter. Ambient falls to 0.7 of its value on faces looking straight
    /// down, and the rim adds at most 0.3 at grazing angles. Unlit surfaces skip all this but still
    /// get fog. There f is the share of surface colour left: linear fog from 10 to 50 at distance
    /// 30 gives (50 - 30) / 40 = 0.5.
    /// </summary>
    private const string FragmentCode = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;      // the way the light travels
        uniform vec3 lightColor;    // colour times intensity; black without a light
        uniform vec3 ambient;
        uniform float unlit;
        uniform float flipV;        // render textures are stored upside down
        uniform vec3 viewPos;
        uniform int fogMode;        // 0 none, 1 linear, 2 exponential, 3 exponential squared
        uniform vec3 fogParams;     // start, end, density
        uniform vec3 fogColor;
        uniform vec3 skyTint;       // the sky's colour, tinting the light from above
        uniform float shadowOn;
        uniform mat4 lightVP;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;  // one texel of the map, in its 0..1 units
        out vec4 finalColor;

        float sunVisible(vec3 n)
        {
            if (shadowOn < 0.5) return 1.0;
            // Pushed out along the normal, so a surface does not shadow itself.
            vec4 ls = lightVP * vec4(fragPosition + n * 0.04, 1.0);
            vec3 p = ls.xyz / ls.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = 0.0015;
            float lit = 0.0;
            // Four taps half a texel apart: hard shadows without stair steps.
            lit += step(p.z - bias, texture(shadowMap, p.xy + vec2(-0.5, -0.5) * shadowTexel).r);
            lit += step(p.z - bias, texture(shadowMap, p.xy + vec2(0.5, -0.5) * shadowTexel).r);
            lit += step(p.z - bias, texture(shadowMap, p.xy + vec2(-0.5, 0.5) * shadowTexel).r);
            lit += step(p.z - bias, texture(shadowMap, p.xy + vec2(0.5, 0.5) * shadowTexel).r);
            return lit * 0.25;
        }

        void main()
        {
            vec2 uv = vec2(fragTexCoord.x, mix(fragTexCoord.y, 1.0 - fragTexCoord.y, flipV));
            vec4 albedo = texture(texture0, uv) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float facing = dot(n, -lightDir);
            float lambert = max(facing, 0.0);
            if (lambert > 0.0) lambert *= sunVisible(n);
            float up = n.y * 0.5 + 0.5;
            vec3 hemi = ambient * mix(vec3(0.7), mix(vec3(1.0), skyTint * 1.15, 0.2), up);
            vec3 v = normalize(viewPos - fragPosition);
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.3;
            vec3 lit = albedo.rgb * (hemi + lightColor * lambert + vec3(rim));
            vec3 rgb = mix(lit, albedo.rgb, unlit);
            if (fogMode != 0)
            {
                float d = length(fragPosition - viewPos);
                float f;
                if (fogMode == 1) f = (fogParams.y - d) / max(fogParams.y - fogParams.x, 1e-4);
                else if (fogMode == 2) f = exp(-fogParams.z * d);
                else { float k = fogParams.z * d; f = exp(-k * k); }
                rgb = mix(fogColor, rgb, clamp(f, 0.0, 1.0));
            }
            finalColor = vec4(rgb, albedo.a);
        }
        """;

    public Rl.Shader Shader { get; }
    /// <summary>
    /// Uniform locations, looked up once because a search by name for each draw would be wasteful.
    /// A uniform the GLSL compiler removed gets -1, and OpenGL ignores writes to that location.
    /// </summary>
    private readonly int _lightDir, _lightColor, _ambient, _unlit, _flipV, _viewPos, _fogMode, _fogParams, _fogColor;
    private readonly int _skyTint, _shadowOn, _lightVP, _shadowMap, _shadowTexel;

    public LitShader()
    {
        Shader = Rl.Raylib.LoadShaderFromMemory(VertexCode, FragmentCode);
        // Raylib hands back its default shader when compiling fails, and that one passes the
        // validity test, so the id is compared too. Throwing here stops the scene from being drawn
        // silently without light.
        if (!Rl.Raylib.IsShaderValid(Shader) || Shader.Id == Rl.Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The lit shader did not compile (see the raylib log).");
        _lightDir = Location("lightDir");
        _lightColor = Location("lightColor");
        _ambient = Location("ambient");
        _unlit = Location("unlit");
        _flipV = Location("flipV");
        _viewPos = Location("viewPos");
        _fogMode = Location("fogMode");
        _fogParams = Location("fogParams");
        _fogColor = Location("fogColor");
        _skyTint = Location("skyTint");
        _shadowOn = Location("shadowOn");
        _lightVP = Location("lightVP");
        _shadowMap = Location("shadowMap");
        _shadowTexel = Location("shadowTexel");
        // A sampler uniform holds a texture slot number, not a texture, so setting it once is
        // enough. The shadow map must be bound to that same slot when drawing; left at its default
        // of 0, the sampler would read the surface's own texture.
        Rl.Raylib.SetShaderValue(Shader, _shadowMap, ShadowMap.TextureSlot, Rl.ShaderUniformDataType.Int);
    }

    /// <summary>
    /// Reads Shader, so the constructor has to assign that property before the first lookup.
    /// </summary>
    private int Location(string name) => Rl.Raylib.GetShaderLocation(Shader, name);

    /// <summary>Scene-wide values for one camera, in GL world space.</summary>
    public void SetFrame(Vector3 viewPos, Vector3 lightDir, Vector3 lightColor, Vector3 ambient,
        int fogMode, Vector3 fogParams, Vector3 fogColor)
    {
        // The fragment shader normalises neither the light direction nor the colours. lightDir
        // must therefore have length 1 and point the way the light travels: a length of 2 would
        // double the sunlight. A scene without a light passes black as lightColor. viewPos serves
        // both the rim and the fog distance.
        Set(_viewPos, viewPos);
        Set(_lightDir, lightDir);
        Set(_lightColor, lightColor);
        Set(_ambient, ambient);
        // Sent as Int because the uniform is declared int; OpenGL rejects a float upload to it.
        // The numbers must match the branches in the fragment shader, where any value other than
        // 0, 1 or 2 takes the squared exponential path.
        Rl.Raylib.SetShaderValue(Shader, _fogMode, fogMode, Rl.ShaderUniformDataType.Int);
        Set(_fogParams, fogParams);
        Set(_fogColor, fogColor);
    }

    /// <summary>The sky's colour for the hemisphere ambient.</summary>
    public void SetSky(Vector3 skyTint) => Set(_skyTint, skyTint);

    /// <summary>Shadows for the next draws: the light's view-projection (row-vector) and the map's size, or off.</summary>
    public void SetShadow(bool on, Matrix4x4 lightViewProjection, int mapSize)
    {
        // When off, the matrix and texel size keep their old values, which does no harm because
        // sunVisible returns before reading them.
        Rl.Raylib.SetShaderValue(Shader, _shadowOn, on ? 1f : 0f, Rl.ShaderUniformDataType.Float);
        if (!on) return;
        // The shader multiplies matrix by column vector, while the matrix passed in is built for
        // row vectors, so it goes through GlSpace first.
        Rl.Raylib.SetShaderValueMatrix(Shader, _lightVP, GlSpace.ToRaylib(lightViewProjection));
        // A map 2048 wide gives 1/2048, about 0.00049, and the shader's taps sit half of that to
        // either side. The lower bound of 1 avoids dividing by zero for an empty size.
        Rl.Raylib.SetShaderValue(Shader, _shadowTexel, 1f / Math.Max(1, mapSize), Rl.ShaderUniformDataType.Float);
    }

    /// <summary>
    /// The flags last uploaded. They start at -1, which SetSurface never produces, so the first
    /// call sends both.
    /// </summary>
    private float _lastUnlit = -1, _lastFlip = -1;

    /// <summary>
    /// Sends a flag only when it differs from the last one, which saves uploads when neighbouring
    /// surfaces agree. This relies on unlit and flipV being written nowhere else: a write that
    /// bypasses this method would leave the remembered values out of step with the GPU.
    /// </summary>
    public void SetSurface(bool unlit, bool flipV)
    {
        float u = unlit ? 1f : 0f, f = flipV ? 1f : 0f;
        if (u != _lastUnlit) { Rl.Raylib.SetShaderValue(Shader, _unlit, u, Rl.ShaderUniformDataType.Float); _lastUnlit = u; }
        if (f != _lastFlip) { Rl.Raylib.SetShaderValue(Shader, _flipV, f, Rl.ShaderUniformDataType.Float); _lastFlip = f; }
    }

    /// <summary>
    /// For uniforms declared vec3 only, as the upload type has to match the declaration.
    /// </summary>
    private void Set(int loc, Vector3 v) => Rl.Raylib.SetShaderValue(Shader, loc, v, Rl.ShaderUniformDataType.Vec3);

}
