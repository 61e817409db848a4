using Engine;

namespace Trevik.Tools.Class;

/// <summary>The initialisation hook of a settings asset served by <see cref="SettingsAssetSingleton{T}"/>.</summary>
public interface IScriptableSingleton
{
    void OnInit();
}

/// <summary>
/// One settings asset of type T: loaded from resources under its class name, else an already
/// loaded one, else from "ShellData/" + that name, else a new empty one. Never null.
/// </summary>
public abstract class SettingsAssetSingleton<T> : ScriptableAsset where T : ScriptableAsset, IScriptableSingleton, new()
{
    private static T instance;

    static SettingsAssetSingleton() => EngineRuntime.AddResetHook(static () => instance = null);

    public static T Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed)
            {
                instance = Lookup();
                instance.OnInit();
            }
            return instance;
        }
        set => instance = value;
    }

    public static void CreateCurrentInstance() => _ = Instance;

    /// <summary>The asset file name: the last dotted segment of T's full name, then ".asset".</summary>
    public static string GetFilename()
    {
        var fullName = typeof(T).FullName ?? typeof(T).Name;
        return fullName[(fullName.LastIndexOf('.') + 1)..] + ".asset";
    }

    /// <summary>Assets are authored as files; the running game never writes them.</summary>
    public static void SaveInstance() { }

    public static void SaveAssets() { }

    private static T Lookup()
    {
        var fileName = GetFilename();
        var name = fileName[..fileName.IndexOf('.')];
        var asset = Resources.Load<T>(name);
        if (asset != null) return asset;
        asset = Resources.FindObjectsOfTypeAll<T>().FirstOrDefault();
        if (asset != null) return asset;
        asset = Resources.Load<T>("ShellData/" + name);
        if (asset != null) return asset;
        asset = CreateInstance<T>();
        SaveInstance();
        return asset;
    }
}
