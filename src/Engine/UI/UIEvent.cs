/*
 * Lets interface controls call listeners of two kinds: persistent ones, stored as a target and a
 * method name and found by reflection at each call, and runtime delegates, which are not
 * serialized. Invoke on either event type runs the persistent calls first, then the delegates
 * through Guard. An exception from one listener is logged and the next still runs, so callers of
 * Invoke do not see listener failures.
 */
using System.Reflection;

namespace Engine.UI;

/// <summary>A listener stored as data (a target and a method name), so that copies of a template call their own copy.</summary>
[Serializable]
public sealed class PersistentCall
{
    public EngineObject Target;
    public string MethodName;

    internal void Invoke(object[] args)
    {
        if (Target == null || string.IsNullOrEmpty(MethodName)) return;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var type = Target.GetType();
        // Matches by name and parameter count, not by type, and prefers a method taking the
        // event's arguments over one taking none. For a UIEvent<bool>, a one-parameter method is
        // tried first, then a parameterless one, which is called without the value. A parameter of
        // an incompatible type makes the reflection call throw, and InvokePersistent logs it.
        var m = type.GetMethods(flags).FirstOrDefault(x => x.Name == MethodName && x.GetParameters().Length == args.Length)
                ?? type.GetMethods(flags).FirstOrDefault(x => x.Name == MethodName && x.GetParameters().Length == 0);
        if (m == null)
        {
            Log.Error($"Event target {Target.Name} has no method '{MethodName}'.");
            return;
        }
        m.Invoke(Target, m.GetParameters().Length == 0 ? null : args);
    }
}

/// <summary>Shared listener bookkeeping: persistent calls first, then runtime listeners, each guarded.</summary>
[Serializable]
public abstract class UIEventBase
{
    [SerializeField] private List<PersistentCall> _persistent = new();

    public int PersistentListenerCount => _persistent.Count;

    /// <summary>Adds a call by method name that survives copying of the object tree.</summary>
    public void AddPersistentListener(EngineObject target, string methodName)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        // Duplicates are kept, so adding the same pair twice calls the method twice per event.
        _persistent.Add(new PersistentCall { Target = target, MethodName = methodName });
    }

    public void RemoveAllPersistentListeners() => _persistent.Clear();

    private protected void InvokePersistent(object[] args)
    {
        // Runs over a copy, so a listener may add or remove calls; the change counts from the next
        // Invoke.
        foreach (var call in _persistent.ToArray())
        {
            // Reflection wraps what the method threw; the inner exception is the one worth
            // logging.
            try { call.Invoke(args); }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>
    /// Static and generic so both event types share it: each passes its own delegate list and a
    /// small action that supplies the argument, if there is one.
    /// </summary>
    private protected static void Guard<TAction>(List<TAction> listeners, Action<TAction> call)
    {
        if (listeners.Count == 0) return;
        foreach (var l in listeners.ToArray())
        {
            try { call(l); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}

/// <summary>An interface event without argument (a click).</summary>
[Serializable]
public sealed class UIEvent : UIEventBase
{
    [NonSerialized] private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>
    /// Removes one matching entry at most, and does nothing when there is none. A lambda must be
    /// kept in a variable to be removed, as writing it again may create a different delegate.
    /// </summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        InvokePersistent(Array.Empty<object>());
        Guard(_listeners, static l => l());
    }
}

/// <summary>An interface event with one argument (a new value).</summary>
[Serializable]
public sealed class UIEvent<T> : UIEventBase
{
    [NonSerialized] private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        InvokePersistent(new object[] { value });
        Guard(_listeners, l => l(value));
    }
}
