using Rl = Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Raylib's default shader is unlit; this one adds one directional light (lambert), ambient light and
/// fog, in GL world space. Raylib fills mvp, matModel, matNormal, colDiffuse and texture0 itself.
/// </summary>
internal sealed class LitShader
{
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
        out vec4 finalColor;
        void main()
        {
            vec2 uv = vec2(fragTexCoord.x, mix(fragTexCoord.y, 1.0 - fragTexCoord.y, flipV));
            vec4 albedo = texture(texture0, uv) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float lambert = max(dot(n, -lightDir), 0.0);
            vec3 lit = albedo.rgb * (ambient + lightColor * lambert);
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
    private readonly int _lightDir, _lightColor, _ambient, _unlit, _flipV, _viewPos, _fogMode, _fogParams, _fogColor;

    public LitShader()
    {
        Shader = Rl.Raylib.LoadShaderFromMemory(VertexCode, FragmentCode);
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
    }

    private int Location(string name) => Rl.Raylib.GetShaderLocation(Shader, name);

    /// <summary>Scene-wide values for one camera, in GL world space.</summary>
    public void SetFrame(Vector3 viewPos, Vector3 lightDir, Vector3 lightColor, Vector3 ambient,
        int fogMode, Vector3 fogParams, Vector3 fogColor)
    {
        Set(_viewPos, viewPos);
        Set(_lightDir, lightDir);
        Set(_lightColor, lightColor);
        Set(_ambient, ambient);
        Rl.Raylib.SetShaderValue(Shader, _fogMode, fogMode, Rl.ShaderUniformDataType.Int);
        Set(_fogParams, fogParams);
        Set(_fogColor, fogColor);
    }

    private float _lastUnlit = -1, _lastFlip = -1;

    public void SetSurface(bool unlit, bool flipV)
    {
        float u = unlit ? 1f : 0f, f = flipV ? 1f : 0f;
        if (u != _lastUnlit) { Rl.Raylib.SetShaderValue(Shader, _unlit, u, Rl.ShaderUniformDataType.Float); _lastUnlit = u; }
        if (f != _lastFlip) { Rl.Raylib.SetShaderValue(Shader, _flipV, f, Rl.ShaderUniformDataType.Float); _lastFlip = f; }
    }

    private void Set(int loc, Vector3 v) => Rl.Raylib.SetShaderValue(Shader, loc, v, Rl.ShaderUniformDataType.Vec3);

}
