using System.Numerics;
using Engine;
using Engine.UI;
using Trevik.Libs.JSON;

namespace Trevik.Services.DevTools;

/// <summary>An image kept as base64 PNG text with the query suffix of the address it came from.</summary>
public sealed class CachedImage : JSONBasedClass
{
    public static readonly Vector2 PIVOT = new(0.5f, 0.5f);

    private string _suffix = string.Empty;
    private string _image64 = string.Empty;
    private Sprite _sprite;

    public CachedImage() { }

    public CachedImage(JSONObject json) => Init(json);

    public CachedImage(string suffix, Sprite image)
    {
        _suffix = suffix ?? string.Empty;
        _sprite = image;
    }

    public string Suffix => _suffix;

    public override void Init(JSONObject json)
    {
        _suffix = json?["suffix"]?.Value ?? string.Empty;
        _image64 = json?["image64"]?.Value ?? string.Empty;
        _sprite = null;
    }

    /// <summary>The image, decoded from its text on first use; null when the text is no PNG or JPEG.</summary>
    public Sprite GetSprite()
    {
        if (_sprite != null) return _sprite;
        if (string.IsNullOrEmpty(_image64)) return null;
        var texture = new Texture2D(1, 1);
        byte[] bytes;
        try { bytes = Convert.FromBase64String(_image64); }
        catch (FormatException) { return null; }
        if (!texture.LoadImage(bytes)) return null;
        _sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), PIVOT);
        return _sprite;
    }

    public string GetBase64()
    {
        if (string.IsNullOrEmpty(_image64) && _sprite?.Texture is Texture2D texture)
            _image64 = Convert.ToBase64String(texture.EncodeToPNG());
        return _image64;
    }

    public bool SuffixEquals(string suffix)
    {
        if (string.IsNullOrEmpty(_suffix)) return string.IsNullOrEmpty(suffix);
        return _suffix == suffix;
    }

    public override JSONObject ToJSON()
    {
        var json = new JSONObject();
        json.Add("suffix", _suffix);
        json.Add("image64", GetBase64());
        return json;
    }
}
