namespace Engine;

/// <summary>A data asset (settings) that can be loaded from resources or created in code.</summary>
public abstract class ScriptableAsset : EngineObject
{
    public static T CreateInstance<T>() where T : ScriptableAsset, new()
    {
        var a = new T { Name = typeof(T).Name };
        a.OnEnable();
        return a;
    }

    public static ScriptableAsset CreateInstance(Type t)
    {
        var a = (ScriptableAsset)Activator.CreateInstance(t, true);
        a.Name = t.Name;
        a.OnEnable();
        return a;
    }

    /// <summary>Called when the asset is created or loaded.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Called after the asset's fields were read from its stored form.</summary>
    protected internal virtual void OnAfterDeserialize() { }
}
