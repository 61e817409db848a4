/*
 * Stores shader inputs by name in four dictionaries, one each for colours, floats, vectors and
 * textures. Setters add or overwrite an entry, while getters return a default for a missing name
 * instead of throwing. Color and MainTexture are shorthands over the same dictionaries, so the
 * copy constructor carries them along with the other entries.
 */
namespace Engine;

/// <summary>Surface look: a colour, an optional texture, and named colour and float properties.</summary>
public class Material : EngineObject
{
    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Vector4> _vectors = new();
    private readonly Dictionary<string, Texture> _textures = new();

    public Material() { }

    public Material(Color color, string name = "Material")
    {
        Color = color;
        Name = name;
    }

    /// <summary>A copy of another material.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        // Entries are copied one by one so that later sets on either material leave the other
        // alone; the textures themselves stay shared by reference.
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        RenderQueue = source.RenderQueue;
    }

    public string Shader { get; set; } = "Standard";
    public int RenderQueue { get; set; } = 2000;

    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public Texture MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public void SetColor(string name, Color c) => _colors[name] = c;
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;
    /// <summary>
    /// A name counts once it has been set, even to a null texture; a colour read as the white
    /// default does not.
    /// </summary>
    public bool HasProperty(string name) => _colors.ContainsKey(name) || _floats.ContainsKey(name) || _textures.ContainsKey(name) || _vectors.ContainsKey(name);
    public void SetFloat(string name, float v) => _floats[name] = v;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    /// <summary>
    /// Integers share the float dictionary, so SetInt and SetFloat on one name overwrite each
    /// other, and beyond 16777216 not every value survives: 16777217 reads back as 16777216.
    /// </summary>
    public void SetInt(string name, int v) => _floats[name] = v;
    /// <summary>
    /// The cast truncates toward zero, so a stored 2.9 reads as 2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);
    public void SetVector(string name, Vector4 v) => _vectors[name] = v;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public void SetTexture(string name, Texture t) => _textures[name] = t;
    public Texture GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;
}
