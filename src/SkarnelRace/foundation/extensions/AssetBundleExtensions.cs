using Engine;

namespace Trevik.Tools.Extensions;

/// <summary>Loads a named asset from a bundle only when the bundle holds it.</summary>
public static class AssetBundleExtensions
{
    /// <summary>True when the bundle holds the name; the asset is then that entry as a T, or none when it is another kind.</summary>
    public static bool TryGetObject<T>(this AssetBundle bundle, string name, out T asset) where T : EngineObject
    {
        asset = null;
        if (bundle == null || !bundle.Contains(name)) return false;
        asset = bundle.LoadAsset<T>(name);
        return true;
    }

    /// <summary>True when the bundle holds the name, with a load of it (of whatever kind) that finishes next frame.</summary>
    public static bool TryGetObjectAsync(this AssetBundle bundle, string name, out AssetBundleRequest request)
    {
        request = null;
        if (bundle == null || !bundle.Contains(name)) return false;
        request = bundle.LoadAssetAsync(name);
        return true;
    }
}
