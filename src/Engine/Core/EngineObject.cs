namespace Engine;

[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSaveInEditor = 4,
    NotEditable = 8,
    DontSaveInBuild = 16,
    DontUnloadUnusedAsset = 32,
    DontSave = 52,
    HideAndDontSave = 61,
}

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. A destroyed object
/// compares equal to null, as game code expects of a gone object.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;

    [NonSerialized] internal int InstanceId = Interlocked.Increment(ref _nextId);
    [NonSerialized] internal bool Destroyed;
    [NonSerialized] internal bool DestroyQueued;

    public HideFlags HideFlags { get; set; }

    public virtual string Name { get; set; } = string.Empty;

    public int GetInstanceID() => InstanceId;

    /// <summary>True once the object has been destroyed (a destroyed object also equals null).</summary>
    public bool IsDestroyed => Destroyed;

    public static bool operator ==(EngineObject a, EngineObject b)
    {
        bool aNull = a is null || a.Destroyed;
        bool bNull = b is null || b.Destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject a, EngineObject b) => !(a == b);

    public static implicit operator bool(EngineObject o) => o is not null && !o.Destroyed;

    public override bool Equals(object obj)
    {
        if (obj is null) return Destroyed;
        return ReferenceEquals(this, obj);
    }

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().FullName})";

    // ---- creation and destruction ----

    public static T Instantiate<T>(T original) where T : EngineObject
        => (T)Cloner.Instantiate(original, null, false, null, null);

    public static T Instantiate<T>(T original, Transform parent, bool worldPositionStays = false) where T : EngineObject
        => (T)Cloner.Instantiate(original, parent, worldPositionStays, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject
        => (T)Cloner.Instantiate(original, null, true, position, rotation);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform parent) where T : EngineObject
        => (T)Cloner.Instantiate(original, parent, true, position, rotation);

    /// <summary>Destroys the object at the end of the frame, or after <paramref name="delay"/> scaled seconds.</summary>
    public static void Destroy(EngineObject obj, float delay = 0f)
    {
        if (obj is null || obj.Destroyed) return;
        PlayerLoop.QueueDestroy(obj, delay);
    }

    /// <summary>Destroys the object now.</summary>
    public static void DestroyImmediate(EngineObject obj)
    {
        if (obj is null || obj.Destroyed) return;
        PlayerLoop.DestroyNow(obj);
    }

    /// <summary>Moves the object's root into the holding scene, kept across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (go is null || go.Destroyed) return;
        SceneManager.MoveToHoldingScene(go.Transform.Root.GameObject);
    }

    public static T FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in SceneManager.EnumerateComponents(typeof(T), includeInactive)) return c as T;
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => SceneManager.EnumerateComponents(typeof(T), includeInactive).Cast<T>().ToArray();

    public static EngineObject[] FindObjectsOfType(Type type, bool includeInactive = false)
        => SceneManager.EnumerateComponents(type, includeInactive).Cast<EngineObject>().ToArray();

    /// <summary>Called on a component or asset copy after its fields were copied; engine types fix up state here.</summary>
    private protected virtual void OnCloned(EngineObject original) { }

    internal void NotifyCloned(EngineObject original) => OnCloned(original);

    /// <summary>Engine-side teardown of a destroyed object (before it is marked destroyed).</summary>
    private protected virtual void OnEngineDestroy() { }

    internal void NotifyEngineDestroy() => OnEngineDestroy();
}
