using Engine;
using Engine.UI;

namespace Trevik.Tools.Extensions;

public static class EventSystemExtensions
{
    /// <summary>
    /// True when an active interface button lies under the pointer (the first touch on a phone);
    /// the argument only receives the call, the current event system answers.
    /// </summary>
    public static bool IsTouchOverUIObject(this EventSystem eventSystem)
    {
        var current = EventSystem.Current;
        if (current == null) return false;
        var hits = new List<RaycastResult>();
        current.RaycastAll(new PointerEventData(current) { Position = Input.PointerPosition }, hits);
        foreach (var hit in hits)
            if (hit.GameObject != null && hit.GameObject.ActiveSelf && hit.GameObject.GetComponent<Button>() != null) return true;
        return false;
    }
}
