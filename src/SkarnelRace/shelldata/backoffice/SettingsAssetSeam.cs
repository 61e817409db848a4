using Engine;

namespace Trevik.Services.GamingCloud;

/// <summary>
/// One settings asset of a type, found the way the shell's settings singletons find theirs: the
/// resource named after the type, an already loaded one, "ShellData/" + the name, else a new empty
/// asset. Stands in until the shell runtime's settings singleton is merged.
/// </summary>
internal static class SettingsAssetSeam<T> where T : ScriptableAsset, new()
{
    private static T instance;

    static SettingsAssetSeam() => EngineRuntime.AddResetHook(static () => instance = null);

    public static T Get(Action<T> onInit)
    {
        if (instance is null || instance.IsDestroyed)
        {
            var name = typeof(T).Name;
            instance = Resources.Load<T>(name)
                ?? Resources.FindObjectsOfTypeAll<T>().FirstOrDefault()
                ?? Resources.Load<T>("ShellData/" + name)
                ?? ScriptableAsset.CreateInstance<T>();
            onInit(instance);
        }
        return instance;
    }

    public static void Set(T value) => instance = value;
}
