/*
 * Keeps a list of options and the index of the chosen one, and mirrors that choice in a caption
 * text and image. Value and SetValueWithoutNotify both go through Set, which clamps, stores,
 * refreshes the caption and then notifies. Show builds the open list under the root canvas
 * together with a canvas-wide blocker; picking a row assigns Value and then calls Hide, while a
 * click on the blocker only calls Hide. A non-null _list is what marks the control as open.
 */
namespace Engine.UI;

/// <summary>A choice among options: shows the chosen one, and opens a list of all of them when clicked.</summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    [Serializable]
    public sealed class OptionData
    {
        public string Text;
        public Sprite Image;

        public OptionData() { }
        public OptionData(string text, Sprite image = null) { Text = text; Image = image; }
    }

    [SerializeField] private List<OptionData> _options = new();
    [SerializeField] private int _value;
    [SerializeField] private Text _captionText;
    [SerializeField] private Image _captionImage;
    [SerializeField] private float _itemHeight;
    [SerializeField] private UIEvent<int> _onValueChanged = new();

    [NonSerialized] private GameObject _list;
    [NonSerialized] private GameObject _blocker;

    public UIEvent<int> OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new UIEvent<int>(); }

    /// <summary>
    /// The getter hands out the live list, so after editing it in place call RefreshShownValue. The
    /// setter leaves the index as it is, even if it no longer fits the new list.
    /// </summary>
    public List<OptionData> Options
    {
        get => _options;
        set { _options = value ?? new List<OptionData>(); RefreshShownValue(); }
    }

    public Text CaptionText { get => _captionText; set { _captionText = value; RefreshShownValue(); } }
    public Image CaptionImage { get => _captionImage; set { _captionImage = value; RefreshShownValue(); } }

    /// <summary>Height of one row of the open list in canvas units (0: the control's own height).</summary>
    public float ItemHeight { get => _itemHeight; set => _itemHeight = MathF.Max(0, value); }

    /// <summary>Index of the chosen option; -1 for none.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    public bool IsExpanded => _list != null;

    /// <summary>The rows of the open list (empty when closed), one toggle per option.</summary>
    public IReadOnlyList<Toggle> Items => _list == null ? Array.Empty<Toggle>() : _list.GetComponentsInChildren<Toggle>();

    private void Set(int value, bool notify)
    {
        // With three options 7 becomes 2 and -5 becomes -1. With no options both bounds are -1, so
        // an index set before the options exist is lost.
        int v = Math.Clamp(value, -1, _options.Count - 1);
        bool changed = v != _value;
        _value = v;
        RefreshShownValue();
        // Comes last so that listeners already see the new index and caption.
        if (changed && notify) _onValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> options)
    {
        foreach (var o in options) _options.Add(new OptionData(o));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        _options.AddRange(options);
        RefreshShownValue();
    }

    /// <summary>
    /// Drops the choice without raising OnValueChanged. Options added afterwards leave the index at
    /// -1, so the caption stays empty until a value is set.
    /// </summary>
    public void ClearOptions()
    {
        _options.Clear();
        _value = -1;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // An index outside the list shows as no choice instead of throwing, which the Options
        // setter relies on.
        var data = _value >= 0 && _value < _options.Count ? _options[_value] : null;
        if (_captionText != null) _captionText.Content = data?.Text ?? string.Empty;
        if (_captionImage != null)
        {
            _captionImage.Sprite = data?.Image;
            // An image without a sprite would draw as a plain rectangle, so it is switched off.
            _captionImage.Enabled = data?.Image != null;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the list over everything on the root canvas, with a blocker that closes it on a press elsewhere.</summary>
    public void Show()
    {
        if (IsExpanded || !IsInteractable()) return;
        var canvas = GameObject.GetComponentInParent<Canvas>();
        if (canvas == null) return;
        var root = canvas.RootCanvas.RectTransform;

        // Parented to the root before the list, so that the list comes after it among the root's
        // children and its rows can be reached.
        _blocker = new GameObject("Blocker", typeof(RectTransform));
        var brt = (RectTransform)_blocker.Transform;
        brt.SetParent(root, false);
        brt.AnchorMin = Vector2.Zero;
        brt.AnchorMax = Vector2.One;
        brt.SizeDelta = Vector2.Zero;
        brt.AnchoredPosition = Vector2.Zero;
        _blocker.AddComponent<Image>().Color = Color.Clear;
        _blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        var own = (RectTransform)Transform;
        float rowHeight = _itemHeight > 0 ? _itemHeight : own.Rect.Height;
        float width = own.Rect.Width;
        _list = new GameObject("Dropdown List", typeof(RectTransform));
        var lrt = (RectTransform)_list.Transform;
        lrt.SetParent(root, false);
        // Pivot at the top left and anchors at the root's bottom left: the position set below is
        // where the list's top-left corner goes, and the list grows downwards. A control corner at
        // (300, 200) with scale 2 gives (150, 100); three rows of 30 then reach from 100 down to
        // 10.
        lrt.Pivot = new Vector2(0, 1);
        lrt.AnchorMin = lrt.AnchorMax = Vector2.Zero;
        lrt.SizeDelta = new Vector2(width, rowHeight * _options.Count);
        // Just under the control, in root canvas units.
        var corners = new Vector3[4];
        own.GetWorldCorners(corners);
        float s = canvas.RootCanvas.ScaleFactor;
        lrt.AnchoredPosition = new Vector2(corners[0].X / s, corners[0].Y / s);
        _list.AddComponent<Image>();
        var group = _list.AddComponent<ToggleGroup>();

        // Rows are a snapshot of the options: changes made while the list is open appear at the
        // next Show.
        for (int i = 0; i < _options.Count; i++)
        {
            // The listener needs its own copy, because a for loop's variable is shared by all its
            // closures and would equal the option count by the time a row is clicked.
            int index = i;
            var item = new GameObject("Item " + i + ": " + _options[i].Text, typeof(RectTransform));
            var irt = (RectTransform)item.Transform;
            irt.SetParent(lrt, false);
            irt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, i * rowHeight, rowHeight);
            // Stretches the row across the list while keeping the vertical anchors the inset call
            // chose; the zero width in SizeDelta then means exactly the list's width.
            irt.AnchorMin = new Vector2(0, irt.AnchorMin.Y);
            irt.AnchorMax = new Vector2(1, irt.AnchorMax.Y);
            irt.SizeDelta = new Vector2(0, rowHeight);
            item.AddComponent<Image>();
            var label = new GameObject("Item Label", typeof(RectTransform));
            var lbl = (RectTransform)label.Transform;
            lbl.SetParent(irt, false);
            lbl.AnchorMin = Vector2.Zero;
            lbl.AnchorMax = Vector2.One;
            lbl.SizeDelta = Vector2.Zero;
            var text = label.AddComponent<Text>();
            text.Content = _options[i].Text;
            text.RaycastTarget = false;
            if (_captionText != null) { text.FontSize = _captionText.FontSize; text.Font = _captionText.Font; text.Color = _captionText.Color; }
            var toggle = item.AddComponent<Toggle>();
            toggle.SetIsOnWithoutNotify(i == _value);
            toggle.Group = group;
            toggle.OnValueChanged.AddListener(on =>
            {
                // The row being switched off reports too, and must not become the choice.
                if (!on) return;
                Value = index;
                Hide();
            });
        }
    }

    public void Hide()
    {
        if (_list != null) Destroy(_list);
        if (_blocker != null) Destroy(_blocker);
        // Clearing the fields makes IsExpanded false at once and lets Hide be called again
        // harmlessly.
        _list = null;
        _blocker = null;
    }

    private protected override void EngineEnable()
    {
        base.EngineEnable();
        // With no options yet the index is kept, so options added later show it.
        if (_options.Count > 0) _value = Math.Clamp(_value, -1, _options.Count - 1);
        RefreshShownValue();
    }

    private protected override void EngineDisable()
    {
        base.EngineDisable();
        // The list and blocker hang under the root canvas, not under this control, so they would
        // stay on screen without this.
        Hide();
    }
}
