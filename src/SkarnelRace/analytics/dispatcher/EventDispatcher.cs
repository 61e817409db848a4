using Engine;
using Trevik.Services.UI.UltimateConsole;

namespace Trevik.Services.DevTools.Event;

/// <summary>A handler's owner: once disposed, its handlers are dropped at their event's next trigger.</summary>
public interface IListenerRef : IDisposable
{
    bool IsDisposed();
}

internal class HandlerId
{
    public readonly IListenerRef Listener;

    public HandlerId(IListenerRef listener) => Listener = listener;
}

internal sealed class Handler : HandlerId
{
    public readonly Action<object> HandlerAction;

    public Handler(IListenerRef listener, Action<object> action) : base(listener) => HandlerAction = action;
}

/// <summary>Named notifications for whoever registered for them; each handler gets its own clone of a cloneable value.</summary>
public static class EventDispatcher
{
    private static readonly Dictionary<string, List<object>> _listener = new(StringComparer.Ordinal);

    static EventDispatcher() => EngineRuntime.AddResetHook(static () => _listener.Clear());

    /// <summary>Calls every live handler of <paramref name="action"/>'s name until its owner is disposed.</summary>
    internal static void Register(string eventName, IListenerRef listenerRef, Action<object> action)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(listenerRef);
        ArgumentNullException.ThrowIfNull(action);
        if (!_listener.TryGetValue(eventName, out var list)) _listener[eventName] = list = new List<object>();
        list.Add(new Handler(listenerRef, action));
    }

    public static void Trigger(string eventName, object eventValue)
    {
        if (eventName == null || !_listener.TryGetValue(eventName, out var list))
        {
            ShellLog.Log("Event " + eventName + " triggered but there is no body to listen... " + "\n" + eventName + " is very sad");
            return;
        }
        // A handler may dispose others while the walk goes on: the length is read at every step.
        for (int i = 0; i < list.Count;)
        {
            if (list[i] is not Handler h || h.Listener == null || h.Listener.IsDisposed())
            {
                list.RemoveAt(i);
                continue;
            }
            h.HandlerAction(GetValue(eventValue));
            i++;
        }
    }

    public static T GetValue<T>(T baseValue)
        => baseValue is ICloneable cloneable ? (T)cloneable.Clone() : baseValue;
}

/// <summary>A plain owner of handlers.</summary>
public class ListenerRef : IListenerRef
{
    private bool disposed;

    ~ListenerRef() => Dispose();

    public virtual bool IsDisposed() => disposed;

    public virtual void Dispose()
    {
        if (!disposed)
        {
            OnDispose();
            disposed = true;
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>True disposes (without the finaliser note); false makes the reference live again.</summary>
    public virtual void Dispose(bool disposing)
    {
        if (!disposing)
        {
            disposed = false;
            return;
        }
        if (disposed) return;
        OnDispose();
        disposed = true;
    }

    public virtual void OnDispose() { }
}

/// <summary>An owner of handlers that lives as long as its scene object.</summary>
public class ComponentListenerRef : Behaviour, IListenerRef
{
    [NonSerialized] private ListenerRef _listenerRef = new();
    [NonSerialized] public Action OnDisposeMethod;

    public virtual bool IsDisposed() => _listenerRef.IsDisposed();

    public virtual void Dispose() => _listenerRef.Dispose();

    public virtual void Dispose(bool disposing) => _listenerRef.Dispose(disposing);

    public virtual void OnDispose() => OnDisposeMethod?.Invoke();

    protected override void OnDestroy() => _listenerRef.Dispose();
}
