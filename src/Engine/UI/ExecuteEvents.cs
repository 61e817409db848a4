/*
 * Finds which object should receive an interface event and calls its handlers. GetEventHandler
 * climbs from an object through its parents using CanHandle, Execute calls the handlers on one
 * object, and ExecuteHierarchy joins the two. The static delegates at the end tell Execute which
 * interface method to call.
 */
namespace Engine.UI;

/// <summary>Sends events to the handlers on objects.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls every enabled handler of <typeparamref name="T"/> on the object; true if there was one.</summary>
    public static bool Execute<T>(GameObject target, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        if (target == null || !target.ActiveInHierarchy) return false;
        bool any = false;
        foreach (var h in target.GetComponents<T>())
        {
            // Handlers that are not Behaviours have no enabled state and always count. The check
            // comes right before each call, so a handler disabled by an earlier one is skipped.
            if (h is Behaviour b && !b.IsActiveAndEnabled) continue;
            any = true;
            // An exception is logged and the remaining handlers still run; the one that threw
            // counts as handled.
            try { call(h, data); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        return any;
    }

    /// <summary>Sends to the first object from <paramref name="root"/> up the parents that handles <typeparamref name="T"/>.</summary>
    public static GameObject ExecuteHierarchy<T>(GameObject root, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        var go = GetEventHandler<T>(root);
        if (go != null) Execute(go, data, call);
        // This is the object found, whatever its handlers did; null means nobody up the parents
        // handles the event.
        return go;
    }

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        if (go == null) return false;
        foreach (var h in go.GetComponents<T>())
            if (h is not Behaviour b || b.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The first object from <paramref name="root"/> up the parents with an enabled handler of <typeparamref name="T"/>.</summary>
    public static GameObject GetEventHandler<T>(GameObject root) where T : class, IEventSystemHandler
    {
        // Starts at the object itself, so a hit on a label inside a button reaches the button. A
        // null root gives null.
        for (var t = root?.Transform; t != null; t = t.Parent)
            if (CanHandle<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    /// <summary>
    /// The pointer delegates cast the data, so passing a plain BaseEventData fails inside Execute,
    /// which logs it.
    /// </summary>
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDownHandler = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUpHandler = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClickHandler = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDragHandler = static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDragHandler = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> DragHandler = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDragHandler = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> ScrollHandler = static (h, d) => h.OnScroll((PointerEventData)d);
    /// <summary>
    /// Selection events take the base data as it is, because a selection can change without a
    /// pointer.
    /// </summary>
    public static readonly Action<ISelectHandler, BaseEventData> SelectHandler = static (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> DeselectHandler = static (h, d) => h.OnDeselect(d);
}
