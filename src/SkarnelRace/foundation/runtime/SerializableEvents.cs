/*
 * Keeps an ordered list of callbacks and passes one argument to each on Invoke. Adding, removing
 * and clearing edit the list, while Invoke walks a snapshot of it, so such edits take effect from
 * the next Invoke. The named subclasses only fix the argument type.
 */
using Engine;

namespace Shell.Tools.Extensions;

/// <summary>An event with one argument; its listeners are called in the order they were added.</summary>
[Serializable]
public class SerializableEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        // Null is ignored, so Invoke needs no null test. Duplicates are kept: a listener added
        // twice is called twice.
        if (listener != null) _listeners.Add(listener);
    }

    /// <summary>
    /// Removes only the first equal delegate, so a listener added twice needs two removals; an
    /// unknown one changes nothing.
    /// </summary>
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>
    /// Calls run synchronously on the caller's thread. An exception from a listener reaches the
    /// caller and the listeners after it are not called.
    /// </summary>
    public void Invoke(T argument)
    {
        // A listener may add or remove listeners; this call keeps the list it started with.
        foreach (var listener in _listeners.ToArray()) listener(argument);
    }
}

[Serializable] public class StringEvent : SerializableEvent<string> { }
[Serializable] public class BoolEvent : SerializableEvent<bool> { }
[Serializable] public class IntEvent : SerializableEvent<int> { }
[Serializable] public class FloatEvent : SerializableEvent<float> { }
[Serializable] public class DoubleEvent : SerializableEvent<double> { }
[Serializable] public class Vector2Event : SerializableEvent<Vector2> { }
[Serializable] public class Vector3Event : SerializableEvent<Vector3> { }
[Serializable] public class Vector4Event : SerializableEvent<Vector4> { }
[Serializable] public class SceneObjectEvent : SerializableEvent<GameObject> { }
[Serializable] public class ComponentEvent : SerializableEvent<Component> { }
/// <summary>
/// Each listener receives the same list instance, so a change made by one is seen by those called
/// after it.
/// </summary>
[Serializable] public class ListBoolEvent : SerializableEvent<List<bool>> { }
[Serializable] public class ListStringEvent : SerializableEvent<List<string>> { }
[Serializable] public class ListIntEvent : SerializableEvent<List<int>> { }
[Serializable] public class ListFloatEvent : SerializableEvent<List<float>> { }
[Serializable] public class ListDoubleEvent : SerializableEvent<List<double>> { }
[Serializable] public class ListVector2Event : SerializableEvent<List<Vector2>> { }
[Serializable] public class ListVector3Event : SerializableEvent<List<Vector3>> { }
[Serializable] public class ListVector4Event : SerializableEvent<List<Vector4>> { }
[Serializable] public class ListSceneObjectEvent : SerializableEvent<List<GameObject>> { }
[Serializable] public class ListComponentEvent : SerializableEvent<List<Component>> { }
