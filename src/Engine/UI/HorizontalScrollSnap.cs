namespace Engine.UI;

/// <summary>
/// Pages side by side in a content rectangle, one shown at a time: a swipe past a distance or speed
/// threshold moves one page, a shorter drag snaps back to the nearest page, and page changes glide
/// over time. Vertical gestures go to a scroll view above; horizontal ones from a vertical scroll
/// view inside come here.
/// </summary>
public sealed class HorizontalScrollSnap : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [SerializeField] private RectTransform _content;
    [SerializeField] private RectTransform _viewport;
    [SerializeField] private GameObject _pagination;
    [SerializeField] private int _startingScreen;
    [SerializeField] private bool _layoutPages = true;
    [SerializeField] private float _transitionSpeed = 7.5f;
    [SerializeField] private float _swipeDistanceThreshold = 60f;
    [SerializeField] private float _swipeVelocityThreshold = 800f;
    [SerializeField] private UIEvent<int> _onSelectionPageChangedEvent = new();
    [SerializeField] private UIEvent<int> _onSelectionChangeEndEvent = new();

    [NonSerialized] private int _currentPage = -1;
    [NonSerialized] private bool _moving;
    [NonSerialized] private bool _dragging;
    [NonSerialized] private float _dragStartTime;
    [NonSerialized] private Vector2 _contentStart;
    [NonSerialized] private Vector2 _pointerStartLocal;
    [NonSerialized] private bool _initialised;
    [NonSerialized] private readonly NestedDragRoute _route = new();

    /// <summary>The rectangle holding the pages (its children, in order).</summary>
    public RectTransform Content { get => _content; set { _content = value; _initialised = false; } }

    /// <summary>The visible area; defaults to this object's rectangle.</summary>
    public RectTransform Viewport { get => _viewport; set => _viewport = value; }

    /// <summary>An object whose children are toggles, one per page; the current page's is on.</summary>
    public GameObject Pagination { get => _pagination; set { _pagination = value; BindPagination(); UpdatePagination(); } }

    public int StartingScreen { get => _startingScreen; set => _startingScreen = value; }

    /// <summary>When set, pages are sized to the view and placed side by side; otherwise their own placement is kept.</summary>
    public bool LayoutPages { get => _layoutPages; set => _layoutPages = value; }

    /// <summary>How fast a page change glides (higher is faster).</summary>
    public float TransitionSpeed { get => _transitionSpeed; set => _transitionSpeed = MathF.Max(0.01f, value); }

    /// <summary>Screen pixels a swipe must cover to turn the page.</summary>
    public float SwipeDistanceThreshold { get => _swipeDistanceThreshold; set => _swipeDistanceThreshold = value; }

    /// <summary>Pixels per second a swipe must reach to turn the page.</summary>
    public float SwipeVelocityThreshold { get => _swipeVelocityThreshold; set => _swipeVelocityThreshold = value; }

    /// <summary>Raised once with the new page each time the current page changes.</summary>
    public UIEvent<int> OnSelectionPageChangedEvent { get => _onSelectionPageChangedEvent; set => _onSelectionPageChangedEvent = value ?? new UIEvent<int>(); }

    /// <summary>Raised when a page change has finished gliding.</summary>
    public UIEvent<int> OnSelectionChangeEndEvent { get => _onSelectionChangeEndEvent; set => _onSelectionChangeEndEvent = value ?? new UIEvent<int>(); }

    public int CurrentPage => Math.Max(0, _currentPage);
    public bool IsMoving => _moving;

    public int PageCount
    {
        get
        {
            if (_content == null) return 0;
            int n = 0;
            for (int i = 0; i < _content.ChildCount; i++) if (_content.GetChild(i).GameObject.ActiveSelf) n++;
            return n;
        }
    }

    private RectTransform ViewRect => _viewport != null ? _viewport : Transform as RectTransform;

    private RectTransform Page(int index)
    {
        int n = 0;
        for (int i = 0; i < _content.ChildCount; i++)
        {
            var c = _content.GetChild(i);
            if (!c.GameObject.ActiveSelf) continue;
            if (n++ == index) return c as RectTransform;
        }
        return null;
    }

    protected override void Start() => Init();

    private void Init()
    {
        if (_initialised || _content == null) return;
        _initialised = true;
        UpdateLayout();
        BindPagination();
        int start = Math.Clamp(_startingScreen, 0, Math.Max(0, PageCount - 1));
        _currentPage = start;
        _content.AnchoredPosition = TargetFor(start);
        UpdatePagination();
    }

    /// <summary>Re-lays the pages out (after pages were added or the view resized).</summary>
    public void UpdateLayout()
    {
        if (_content == null || !_layoutPages) return;
        UIRuntime.SyncCanvases();
        var view = ViewRect.Rect;
        int n = PageCount;
        _content.AnchorMin = new Vector2(0, 0);
        _content.AnchorMax = new Vector2(0, 1);
        _content.Pivot = new Vector2(0, 0.5f);
        _content.SizeDelta = new Vector2(view.Width * n, 0);
        for (int i = 0; i < n; i++)
        {
            var p = Page(i);
            p.AnchorMin = new Vector2(0, 0);
            p.AnchorMax = new Vector2(0, 1);
            p.Pivot = new Vector2(0.5f, 0.5f);
            p.SizeDelta = new Vector2(view.Width, 0);
            p.AnchoredPosition = new Vector2(view.Width * (i + 0.5f), 0);
        }
    }

    /// <summary>The content position that centres page <paramref name="index"/> in the view.</summary>
    private Vector2 TargetFor(int index)
    {
        var page = Page(index);
        if (page == null) return _content.AnchoredPosition;
        UIRuntime.SyncCanvases();
        var viewCenter = ViewRect.WorldCenter;
        var pageCenter = page.WorldCenter;
        float scale = _content.Parent?.LossyScale.X ?? 1;
        if (MathF.Abs(scale) < 1e-9f) scale = 1;
        return _content.AnchoredPosition + new Vector2((viewCenter.X - pageCenter.X) / scale, 0);
    }

    private int NearestPage()
    {
        float viewCenter = ViewRect.WorldCenter.X;
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < PageCount; i++)
        {
            float d = MathF.Abs(Page(i).WorldCenter.X - viewCenter);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    /// <summary>Glides to a page (clamped to the pages there are).</summary>
    public void GoToScreen(int page)
    {
        Init();
        if (_content == null || PageCount == 0) return;
        page = Math.Clamp(page, 0, PageCount - 1);
        _moving = true;
        SetCurrent(page, true);
    }

    /// <summary>Shows a page at once, raising nothing.</summary>
    public void SetPageWithoutNotify(int page)
    {
        Init();
        if (_content == null || PageCount == 0) return;
        page = Math.Clamp(page, 0, PageCount - 1);
        _moving = false;
        SetCurrent(page, false);
        _content.AnchoredPosition = TargetFor(page);
    }

    public void NextScreen() => GoToScreen(CurrentPage + 1);
    public void PreviousScreen() => GoToScreen(CurrentPage - 1);

    private void SetCurrent(int page, bool notify)
    {
        if (page == _currentPage) return;
        _currentPage = page;
        UpdatePagination();
        if (notify) _onSelectionPageChangedEvent.Invoke(page);
    }

    // ---- pagination ----

    [NonSerialized] private GameObject _boundPagination;

    private void BindPagination()
    {
        if (_pagination == null || _boundPagination == _pagination) return;
        _boundPagination = _pagination;
        var t = _pagination.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var toggle = t.GetChild(i).GameObject.GetComponent<Toggle>();
            if (toggle == null) continue;
            int index = i;
            toggle.OnValueChanged.AddListener(on => { if (on && index != CurrentPage) GoToScreen(index); });
        }
    }

    private void UpdatePagination()
    {
        if (_pagination == null) return;
        var t = _pagination.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).GameObject.GetComponent<Toggle>()?.SetIsOnWithoutNotify(i == CurrentPage);
    }

    // ---- gliding ----

    protected override void Update()
    {
        if (!_initialised) Init();
        if (!_moving || _dragging || _content == null) return;
        var target = TargetFor(CurrentPage);
        var p = _content.AnchoredPosition;
        float k = 1 - MathF.Exp(-_transitionSpeed * Time.UnscaledDeltaTime);
        var next = Vector2.Lerp(p, target, k);
        if (MathF.Abs(next.X - target.X) < 0.5f)
        {
            next = target;
            _moving = false;
        }
        _content.AnchoredPosition = next;
        if (!_moving) _onSelectionChangeEndEvent.Invoke(CurrentPage);
    }

    // ---- pointer ----

    public void OnInitializePotentialDrag(PointerEventData eventData) { }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || _content == null) return;
        if (_route.Begin(this, eventData, horizontal: true, vertical: false)) return;
        Init();
        _dragging = true;
        _moving = false;
        _dragStartTime = Time.UnscaledTime;
        _contentStart = _content.AnchoredPosition;
        _pointerStartLocal = ViewRect.ScreenToLocalPoint(eventData.PressPosition);
        OnDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_route.Routing) { _route.Drag(eventData); return; }
        if (!_dragging) return;
        var local = ViewRect.ScreenToLocalPoint(eventData.Position);
        float dx = local.X - _pointerStartLocal.X;
        float scale = RectTransform.ScaleRatio(ViewRect.LossyScale.X, _content.Parent?.LossyScale.X ?? 1);
        _content.AnchoredPosition = new Vector2(_contentStart.X + dx * scale, _contentStart.Y);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (_route.Routing) { _route.End(eventData); return; }
        if (!_dragging) return;
        _dragging = false;
        float distance = eventData.Position.X - eventData.PressPosition.X;
        float duration = MathF.Max(Time.UnscaledTime - _dragStartTime, 1e-3f);
        float speed = MathF.Abs(distance) / duration;
        int page = NearestPage();
        bool swiped = MathF.Abs(distance) >= _swipeDistanceThreshold || speed >= _swipeVelocityThreshold;
        if (swiped && page == CurrentPage && MathF.Abs(distance) > 0)
            page = CurrentPage + (distance < 0 ? 1 : -1);
        GoToScreen(page);
    }

}
