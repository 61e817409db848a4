namespace Engine;

/// <summary>Something attached to a game object.</summary>
public abstract class Component : EngineObject
{
    [NonSerialized] internal GameObject Owner;

    /// <summary>This component as a behaviour, or null: loops over every component of an object read it instead of a type test.</summary>
    [NonSerialized] internal Behaviour AsBehaviour;

    public GameObject GameObject => Owner;

    public Transform Transform => Owner?.Transform;

    public override string Name
    {
        get => Owner?.Name ?? string.Empty;
        set { if (Owner != null) Owner.Name = value; }
    }

    public string Tag
    {
        get => Owner.Tag;
        set => Owner.Tag = value;
    }

    public bool CompareTag(string tag) => Owner.CompareTag(tag);

    public T GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public Component GetComponent(Type t) => Owner.GetComponent(t);
    public bool TryGetComponent<T>(out T c) where T : class => Owner.TryGetComponent(out c);
    public T[] GetComponents<T>() where T : class => Owner.GetComponents<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentsInChildren<T>(includeInactive);
    public T GetComponentInParent<T>(bool includeInactive = false) where T : class => Owner.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => Owner.GetComponentsInParent<T>(includeInactive);

    public override string ToString() => $"{Name} ({GetType().FullName})";

    /// <summary>The object became active in the hierarchy (engine components register here).</summary>
    internal virtual void HandleActivated() { }

    /// <summary>The object became inactive in the hierarchy.</summary>
    internal virtual void HandleDeactivated() { }

    /// <summary>The component is being destroyed: engine-side teardown then user teardown.</summary>
    internal virtual void HandleDestroy() => NotifyEngineDestroy();
}
