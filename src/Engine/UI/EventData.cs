namespace Engine.UI;

public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => EventSystem = eventSystem;

    public EventSystem EventSystem { get; }
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
    public GameObject SelectedObject => EventSystem?.CurrentSelectedGameObject;
}

/// <summary>A hit of the pointer on a graphic.</summary>
public struct RaycastResult
{
    public GameObject GameObject;
    public Graphic Graphic;
    public Canvas Canvas;
    public int SortingOrder;
    /// <summary>Drawing position within its canvas (higher is on top).</summary>
    public int Depth;
    public Vector2 ScreenPosition;
    public int Index;
    public readonly bool IsValid => GameObject != null;
}

/// <summary>State of the pointer for one gesture: where it went down, what it pressed and drags.</summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    /// <summary>What received the press (the first down or click handler above what was hit).</summary>
    public GameObject PointerPress { get; set; }
    /// <summary>What the pointer hit when it went down.</summary>
    public GameObject RawPointerPress { get; set; }
    public GameObject PointerDrag { get; set; }
    public GameObject PointerEnter { get; set; }
    public bool Dragging { get; set; }
    public bool EligibleForClick { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    public int PointerId { get; set; } = -1;
    public bool IsPressed { get; internal set; }
}
