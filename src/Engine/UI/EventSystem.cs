/*
 * Turns the state of Input into events for interface objects. Process is the entry point: it
 * starts a gesture in Press, follows it in Move, ends it in Release and handles scrolling on its
 * own. The gesture lives in _pointer from press to release, and the same event object is passed to
 * its handlers throughout. RaycastAll supplies the hits, and ExecuteEvents finds the handlers
 * above a hit and calls them. The selected object is tracked separately and can outlast a gesture.
 */
namespace Engine.UI;

/// <summary>
/// Routes the pointer to the interface: finds the top-most hit graphic and sends press, release,
/// click, drag and scroll events to the handlers above it. Switched off, nothing receives the pointer.
/// </summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>
    /// Enabled systems in the order they were enabled; when the first leaves, the next becomes
    /// Current.
    /// </summary>
    private static readonly List<EventSystem> Systems = new();

    [SerializeField] private int _pixelDragThreshold = 10;
    [NonSerialized] private PointerEventData _pointer;
    [NonSerialized] private GameObject _selected;
    /// <summary>
    /// True while select and deselect handlers run, so that a nested selection change is ignored.
    /// </summary>
    [NonSerialized] private bool _selecting;
    /// <summary>
    /// Buffer reused by TopHit; its contents last only until the next call.
    /// </summary>
    [NonSerialized] private readonly List<RaycastResult> _hits = new();

    /// <summary>The event system in use: the first enabled one.</summary>
    public static EventSystem Current => Systems.Count > 0 ? Systems[0] : null;

    /// <summary>Distance in pixels the pointer must travel before a press becomes a drag.</summary>
    public int PixelDragThreshold
    {
        get => _pixelDragThreshold;
        set => _pixelDragThreshold = Math.Max(0, value);
    }

    public GameObject CurrentSelectedGameObject => _selected;

    /// <summary>The gesture under way (null when the pointer is up).</summary>
    public PointerEventData CurrentPointer => _pointer;

    private protected override void EngineEnable()
    {
        UIRuntime.EnsureRegistered();
        if (!Systems.Contains(this)) Systems.Add(this);
    }

    private protected override void EngineDisable()
    {
        // Lets a pressed or dragged control receive its closing events before the system goes
        // away.
        CancelGesture();
        Systems.Remove(this);
    }

    private protected override void OnEngineDestroy() => Systems.Remove(this);

    internal static void ResetAll() => Systems.Clear();

    // ---- hit-testing ----

    /// <summary>Every raycast-target graphic under the pointer position of <paramref name="eventData"/>, top-most first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        // Rectangles must be up to date before they are tested against the point.
        UIRuntime.EnsureLayout();
        var point = eventData.Position;
        foreach (var e in UIWalker.Walk())
        {
            var g = e.Graphic;
            if (!g.RaycastTarget || !e.BlocksRaycasts || !e.Raycastable) continue;
            // A graphic without a clip skips this test; a point on the clip's edge counts as
            // inside.
            if (e.Clip is Rect clip && !clip.ContainsInclusive(point)) continue;
            if (!g.Raycast(point)) continue;
            results.Add(new RaycastResult
            {
                GameObject = g.GameObject, Graphic = g, Canvas = e.Canvas, SortingOrder = e.Canvas.SortingOrder,
                Depth = e.Depth, ScreenPosition = point,
            });
        }
        // The walk is bottom-first; hits go top-most first.
        results.Reverse();
        for (int i = 0; i < results.Count; i++)
        {
            // RaycastResult is a struct, so the indexer yields a copy that has to be written back.
            var r = results[i];
            r.Index = i;
            results[i] = r;
        }
    }

    /// <summary>Hits under a screen point, top-most first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPosition)
    {
        var list = new List<RaycastResult>();
        RaycastAll(new PointerEventData(this) { Position = screenPosition }, list);
        return list;
    }

    /// <summary>True when the pointer is over an interface graphic that takes the pointer (so a tap there is not for the 3D view).</summary>
    public bool IsPointerOverGameObject()
    {
        if (!IsActiveAndEnabled) return false;
        // A press that began on the interface keeps owning the pointer even after sliding off it.
        // Once Release has cleared _pointer, the raycast below decides.
        if (_pointer != null && _pointer.PointerPressRaycast.IsValid && (Input.PointerHeld || Input.PointerUp)) return true;
        return RaycastAll(Input.PointerPosition).Count > 0;
    }

    // ---- selection ----

    public void SetSelectedGameObject(GameObject go)
    {
        // The new object is stored before the handlers run: going from A to B, A's OnDeselect
        // already sees B as selected, then B gets OnSelect. A handler that tries to select
        // something else meanwhile is ignored.
        if (_selecting || go == _selected) return;
        _selecting = true;
        try
        {
            var data = new BaseEventData(this);
            var old = _selected;
            _selected = go;
            if (old != null) ExecuteEvents.Execute(old, data, ExecuteEvents.DeselectHandler);
            if (go != null) ExecuteEvents.Execute(go, data, ExecuteEvents.SelectHandler);
        }
        finally { _selecting = false; }
    }

    // ---- the pointer ----

    private RaycastResult TopHit(Vector2 position)
    {
        RaycastAll(new PointerEventData(this) { Position = position }, _hits);
        // The default result has no GameObject, so IsValid is false when nothing was hit.
        return _hits.Count > 0 ? _hits[0] : default;
    }

    internal void Process()
    {
        if (!IsActiveAndEnabled) return;
        // Execute skips inactive objects, so this one loses the selection without an OnDeselect.
        if (_selected != null && !_selected.ActiveInHierarchy) SetSelectedGameObject(null);
        // The order matters: a down and up seen in the same call pass through all three steps and
        // can still click, and Move updates the position that Release tests.
        if (Input.PointerDown) Press();
        if (_pointer != null && (Input.PointerHeld || Input.PointerUp)) Move();
        if (_pointer != null && Input.PointerUp) Release();
        if (Input.ScrollDelta != 0) Scroll();
    }

    private void Press()
    {
        // A new press while a gesture is still open closes the old one first, so its control gets
        // a pointer-up.
        if (_pointer != null) CancelGesture();
        var pos = Input.PointerPosition;
        var hit = TopHit(pos);
        var e = new PointerEventData(this)
        {
            Position = pos, PressPosition = pos, Delta = Vector2.Zero, PointerPressRaycast = hit, PointerCurrentRaycast = hit,
            EligibleForClick = true, IsPressed = true, PointerId = 0,
        };
        _pointer = e;
        var go = hit.GameObject;
        e.RawPointerPress = go;
        e.PointerEnter = go;

        // A press elsewhere drops the selection (a control selects itself on its own press).
        if (ExecuteEvents.GetEventHandler<ISelectHandler>(go) != _selected) SetSelectedGameObject(null);

        // A down handler takes precedence over a click handler further up. If a child handles only
        // the down and its parent only the click, PointerPress is the child, and Release finds a
        // different click target and sends no click.
        var pressed = ExecuteEvents.ExecuteHierarchy(go, e, ExecuteEvents.PointerDownHandler)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(go);
        e.PointerPress = pressed;
        e.ClickTime = Time.UnscaledTime;
        e.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(go);
        // Sent before any movement, so the handler can still turn off UseDragThreshold for this
        // gesture.
        if (e.PointerDrag != null) ExecuteEvents.Execute(e.PointerDrag, e, ExecuteEvents.InitializePotentialDragHandler);
    }

    private void Move()
    {
        var e = _pointer;
        var pos = Input.PointerPosition;
        e.Delta = pos - e.Position;
        e.Position = pos;
        if (e.PointerDrag == null) return;
        if (!e.Dragging)
        {
            float threshold = e.UseDragThreshold ? _pixelDragThreshold : 0;
            // Squares are compared to avoid a root. With a threshold of 10, a move of (6, 7) gives
            // 85 and waits, while (6, 8) gives 100 and starts the drag.
            if ((pos - e.PressPosition).LengthSquared() < threshold * threshold) return;
            e.PointerCurrentRaycast = TopHit(pos);
            ExecuteEvents.Execute(e.PointerDrag, e, ExecuteEvents.BeginDragHandler);
            e.Dragging = true;
            // A drag is never a click; a pressed control that isn't the one dragged is released now.
            e.EligibleForClick = false;
            // Clearing PointerPress afterwards keeps Release from sending a second pointer-up. An
            // object that is both pressed and dragged keeps its press until the release.
            if (e.PointerPress != e.PointerDrag && e.PointerPress != null)
            {
                ExecuteEvents.Execute(e.PointerPress, e, ExecuteEvents.PointerUpHandler);
                e.EligibleForClick = false;
                e.PointerPress = null;
                e.RawPointerPress = null;
            }
            // With the threshold off, a drag begins in the press step itself, before any movement;
            // there is nothing to report yet.
            if (e.Delta == Vector2.Zero) return;
        }
        if (e.Delta != Vector2.Zero && e.PointerDrag != null)
        {
            e.PointerCurrentRaycast = TopHit(pos);
            ExecuteEvents.Execute(e.PointerDrag, e, ExecuteEvents.DragHandler);
        }
    }

    private void Release()
    {
        var e = _pointer;
        // Cleared before the handlers run, so one that disables this system makes CancelGesture
        // find nothing to end twice.
        _pointer = null;
        e.IsPressed = false;
        var hit = TopHit(e.Position);
        e.PointerCurrentRaycast = hit;
        if (e.PointerPress != null) ExecuteEvents.Execute(e.PointerPress, e, ExecuteEvents.PointerUpHandler);
        var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit.GameObject);
        // A click needs the release over the same click handler that was pressed, and no drag in
        // between.
        if (e.PointerPress != null && e.PointerPress == clickTarget && e.EligibleForClick)
        {
            e.ClickCount = 1;
            ExecuteEvents.Execute(e.PointerPress, e, ExecuteEvents.PointerClickHandler);
        }
        if (e.PointerDrag != null && e.Dragging) ExecuteEvents.Execute(e.PointerDrag, e, ExecuteEvents.EndDragHandler);
        e.Dragging = false;
        e.PointerPress = null;
        e.RawPointerPress = null;
        e.PointerDrag = null;
    }

    /// <summary>Ends a gesture without a click (the event system was switched off mid-press).</summary>
    private void CancelGesture()
    {
        var e = _pointer;
        if (e == null) return;
        _pointer = null;
        e.IsPressed = false;
        e.EligibleForClick = false;
        if (e.PointerPress != null) ExecuteEvents.Execute(e.PointerPress, e, ExecuteEvents.PointerUpHandler);
        if (e.PointerDrag != null && e.Dragging) ExecuteEvents.Execute(e.PointerDrag, e, ExecuteEvents.EndDragHandler);
    }

    private void Scroll()
    {
        var pos = Input.PointerPosition;
        var hit = TopHit(pos);
        if (!hit.IsValid) return;
        // Uses its own event data, leaving a gesture under way untouched.
        var e = new PointerEventData(this) { Position = pos, ScrollDelta = new Vector2(0, Input.ScrollDelta), PointerCurrentRaycast = hit };
        ExecuteEvents.ExecuteHierarchy(hit.GameObject, e, ExecuteEvents.ScrollHandler);
    }
}
