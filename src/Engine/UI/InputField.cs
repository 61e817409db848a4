/*
 * Holds the text in _text and the selection as two indices, _caret and _anchor. Gaining focus lets
 * Update run each frame: it checks for the keys that end the edit, then passes the rest to
 * HandleEditingKeys and redraws the caret. Typed and pasted characters both go through Paste,
 * which filters them, while deletions go through Replace; both finish in Set, which stores the
 * text, refreshes the label and raises the change event. Editing ends in DeactivateInputField,
 * whether by key, deselection, disabling or loss of interactability.
 */
namespace Engine.UI;

/// <summary>An editable line of text: focused by a press, typed into from the keyboard, ended by Return or a press elsewhere.</summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    /// <summary>
    /// Checked per character in Accepts, which only Paste calls; text assigned from code through
    /// Set is held to the length limit alone. Password also masks the label and blocks copy and
    /// cut.
    /// </summary>
    public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }

    [SerializeField] private string _text = string.Empty;
    [SerializeField] private Text _textComponent;
    [SerializeField] private Graphic _placeholder;
    [SerializeField] private int _characterLimit;
    [SerializeField] private ContentType _contentType;
    [SerializeField] private bool _readOnly;
    [SerializeField] private UIEvent<string> _onValueChanged = new();
    [SerializeField] private UIEvent<string> _onEndEdit = new();
    [SerializeField] private UIEvent<string> _onSubmit = new();

    /// <summary>
    /// Gates Update and makes the end of an edit happen once: DeactivateInputField returns at once
    /// when this is already false.
    /// </summary>
    [NonSerialized] private bool _focused;

    /// <summary>
    /// A null assigned here becomes an empty event, so the Invoke calls need no null check.
    /// </summary>
    public UIEvent<string> OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new UIEvent<string>(); }
    public UIEvent<string> OnEndEdit { get => _onEndEdit; set => _onEndEdit = value ?? new UIEvent<string>(); }
    public UIEvent<string> OnSubmit { get => _onSubmit; set => _onSubmit = value ?? new UIEvent<string>(); }

    public Text TextComponent { get => _textComponent; set { _textComponent = value; UpdateLabel(); } }
    public Graphic Placeholder { get => _placeholder; set { _placeholder = value; UpdateLabel(); } }

    /// <summary>Most characters kept; 0 for no limit.</summary>
    public int CharacterLimit { get => _characterLimit; set { _characterLimit = Math.Max(0, value); Set(_text, false); } }
    public ContentType Content { get => _contentType; set => _contentType = value; }
    public bool ReadOnly { get => _readOnly; set => _readOnly = value; }
    public bool IsFocused => _focused;

    public string Text
    {
        get => _text;
        set => Set(value, true);
    }

    public void SetTextWithoutNotify(string value) => Set(value, false);

    /// <summary>
    /// Cuts the value to the limit before comparing, so a value that differs only past the limit
    /// raises no event. With limit 3 and text "abc", assigning "abcd" changes nothing. The caret is
    /// not moved here; callers place it themselves or rely on the clamping in CaretPosition.
    /// </summary>
    private void Set(string value, bool notify)
    {
        value ??= string.Empty;
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        if (value == _text) { UpdateLabel(); return; }
        _text = value;
        // The label is refreshed before the event, so a listener sees it already matching the new
        // text.
        UpdateLabel();
        if (notify) _onValueChanged.Invoke(_text);
    }

    private void UpdateLabel()
    {
        // One asterisk per char keeps the label as long as _text, so caret indices fit both
        // strings.
        if (_textComponent != null)
            _textComponent.Content = _contentType == ContentType.Password ? new string('*', _text.Length) : _text;
        if (_placeholder != null) _placeholder.Enabled = _text.Length == 0;
    }


    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        Select();
        // The caret jumps to the end only when focus is gained. A press calls this method from
        // both OnPointerDown and OnPointerClick, and the second call must leave the caret alone.
        if (!_focused) _caret = _anchor = _text.Length;
        _focused = true;
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before the event is raised, so a listener that deactivates the field again does
        // not raise the event twice.
        _focused = false;
        HideCaretGraphics();
        _onEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        DeactivateInputField();
    }

    protected override void Update()
    {
        if (!_focused) return;
        // A field that stops being interactable while focused ends its edit here.
        if (!IsInteractable()) { DeactivateInputField(); return; }
        // Return raises the submit event first and the end-edit event second, then skips the other
        // keys for this frame. Escape raises only end-edit and keeps the text as typed.
        if (Input.GetKeyDown(Key.Return))
        {
            _onSubmit.Invoke(_text);
            EndByKey();
            return;
        }
        if (Input.GetKeyDown(Key.Escape)) { EndByKey(); return; }
        HandleEditingKeys();
        UpdateCaretGraphics();
    }

    // ---- caret and selection ----

    [NonSerialized] private int _caret, _anchor;
    /// <summary>
    /// Created by UpdateCaretGraphics on the first focused frame that has a label, then kept and
    /// only enabled or disabled.
    /// </summary>
    [NonSerialized] private Image _caretImage, _selectionImage;

    /// <summary>Where typing goes, 0..length.</summary>
    public int CaretPosition
    {
        // Clamped on reading because Set can shorten the text without touching _caret.
        get => Math.Clamp(_caret, 0, _text.Length);
        // Moving the caret this way also moves the anchor, which drops the selection.
        set { _caret = Math.Clamp(value, 0, _text.Length); _anchor = _caret; }
    }

    /// <summary>The other end of the selection; equal to the caret when nothing is selected.</summary>
    public int SelectionAnchorPosition
    {
        get => Math.Clamp(_anchor, 0, _text.Length);
        // Moves the anchor alone, so setting CaretPosition first and this second selects the range
        // between them.
        set => _anchor = Math.Clamp(value, 0, _text.Length);
    }

    public int SelectionStart => Math.Min(CaretPosition, SelectionAnchorPosition);
    public int SelectionEnd => Math.Max(CaretPosition, SelectionAnchorPosition);
    public string SelectedText => _text.Substring(SelectionStart, SelectionEnd - SelectionStart);

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
    }

    /// <summary>The colour of the selection behind the text.</summary>
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.5f);
    public Color CaretColor { get; set; } = new(1f, 1f, 1f, 1f);

    private static bool Shift => Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
    private static bool Control => Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);

    /// <summary>
    /// With extend the anchor stays put and the selection grows or shrinks; without it the
    /// selection collapses onto the caret.
    /// </summary>
    private void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
    }

    private void HandleEditingKeys()
    {
        // Writes the clamped values back, since the text may have become shorter since the last
        // frame and the steps below use the raw fields.
        _caret = CaretPosition;
        _anchor = SelectionAnchorPosition;
        bool shift = Shift, ctrl = Control;
        // Without Shift, an arrow key collapses a selection to its edge instead of stepping. With
        // anchor 2 and caret 5, Left goes to 2 and Right stays at 5.
        if (Input.GetKeyDown(Key.Left))
            MoveCaret(!shift && _caret != _anchor ? SelectionStart : _caret - StepBack(_text, _caret), shift);
        if (Input.GetKeyDown(Key.Right))
            MoveCaret(!shift && _caret != _anchor ? SelectionEnd : _caret + StepForward(_text, _caret), shift);
        if (Input.GetKeyDown(Key.Home) || Input.GetKeyDown(Key.Up)) MoveCaret(0, shift);
        if (Input.GetKeyDown(Key.End) || Input.GetKeyDown(Key.Down)) MoveCaret(_text.Length, shift);
        if (ctrl && Input.GetKeyDown(Key.A)) SelectAll();
        // A password is never copied out.
        if (ctrl && Input.GetKeyDown(Key.C) && _contentType != ContentType.Password && SelectionEnd > SelectionStart)
            SystemClipboard.SetText(SelectedText);
        // Moving, selecting and copying come before this return so they still work when read-only;
        // everything after it changes the text.
        if (_readOnly) return;
        if (ctrl && Input.GetKeyDown(Key.X) && _contentType != ContentType.Password && SelectionEnd > SelectionStart)
        {
            SystemClipboard.SetText(SelectedText);
            Replace(string.Empty);
        }
        if (ctrl && Input.GetKeyDown(Key.V)) Paste(SystemClipboard.GetText());
        if (Input.GetKeyDown(Key.Backspace)) DeleteBack();
        if (Input.GetKeyDown(Key.Delete)) DeleteForward();
        if (ctrl) return; // control chords type nothing
        var typed = new System.Text.StringBuilder();
        foreach (var c in Input.InputString)
        {
            // Commits the characters gathered so far before deleting, which keeps keystroke order:
            // "ab", a backspace and "c" typed into an empty field give "ac".
            if (c == '\b') { Insert(typed); DeleteBack(); continue; }
            if (c is '\n' or '\r') continue;
            typed.Append(c);
        }
        Insert(typed);
    }

    /// <summary>
    /// Sends a run of characters through Paste as one change, so it raises at most one change
    /// event, and empties the builder for reuse after a backspace.
    /// </summary>
    private void Insert(System.Text.StringBuilder typed)
    {
        if (typed.Length == 0) return;
        Paste(typed.ToString());
        typed.Clear();
    }

    /// <summary>Puts text at the caret in place of the selection, keeping only what the content type accepts and the limit allows.</summary>
    public void Paste(string text)
    {
        if (_readOnly || string.IsNullOrEmpty(text)) return;
        int start = SelectionStart, end = SelectionEnd;
        var kept = new System.Text.StringBuilder();
        string head = _text[..start], tail = _text[end..];
        foreach (var c in text)
        {
            if (c is '\n' or '\r' or '\t') continue;
            // The selected text is not counted, as it is being replaced. With limit 5 and "bc"
            // selected in "abcd", three new characters fit.
            if (_characterLimit > 0 && head.Length + kept.Length + tail.Length >= _characterLimit) break;
            // Each character is tested against the text including those already kept, so pasting
            // "1.2.3" into an empty decimal field gives "1.23".
            if (!Accepts(c, head + kept + tail, head.Length + kept.Length)) continue;
            kept.Append(c);
        }
        // Never keep half of a surrogate pair cut off by the limit.
        if (kept.Length > 0 && char.IsHighSurrogate(kept[^1])) kept.Length--;
        // With a selection the method carries on even if nothing was kept, and the selection is
        // removed.
        if (kept.Length == 0 && start == end) return;
        var s = head + kept + tail;
        // Set before the text changes, so change listeners already read the caret just after the
        // inserted part.
        _caret = _anchor = start + kept.Length;
        Set(s, true);
    }

    /// <summary>
    /// Checks neither read-only nor content type; its callers run only after HandleEditingKeys has
    /// returned for a read-only field.
    /// </summary>
    private void Replace(string with)
    {
        int start = SelectionStart, end = SelectionEnd;
        var s = _text[..start] + with + _text[end..];
        _caret = _anchor = start + with.Length;
        Set(s, true);
    }

    private void DeleteBack()
    {
        if (SelectionEnd > SelectionStart) { Replace(string.Empty); return; }
        int c = CaretPosition;
        if (c == 0) return;
        // Selects the character before the caret and lets Replace remove it. In "abc" with the
        // caret at 2, this selects 1 to 2 and leaves "ac" with the caret at 1.
        _anchor = c - StepBack(_text, c);
        _caret = c;
        Replace(string.Empty);
    }

    private void DeleteForward()
    {
        if (SelectionEnd > SelectionStart) { Replace(string.Empty); return; }
        int c = CaretPosition;
        if (c >= _text.Length) return;
        _anchor = c;
        _caret = c + StepForward(_text, c);
        Replace(string.Empty);
    }

    /// <summary>
    /// Steps are 2 across a surrogate pair, so the caret does not stop inside it, and 0 at the ends
    /// of the text. For a letter followed by one pair (length 3), StepBack at 3 gives 2 and at 1
    /// gives 1.
    /// </summary>
    private static int StepBack(string s, int at) => at >= 2 && char.IsLowSurrogate(s[at - 1]) && char.IsHighSurrogate(s[at - 2]) ? 2 : at > 0 ? 1 : 0;
    private static int StepForward(string s, int at) => at + 1 < s.Length && char.IsHighSurrogate(s[at]) && char.IsLowSurrogate(s[at + 1]) ? 2 : at < s.Length ? 1 : 0;

    /// <summary>Whether <paramref name="c"/> may go at <paramref name="at"/> of <paramref name="around"/> (the text without it).</summary>
    private bool Accepts(char c, string around, int at)
    {
        if (char.IsControl(c)) return false;
        // A minus is taken only at index 0 and only if none leads already; the decimal separator
        // is a single '.', whatever the culture.
        return _contentType switch
        {
            ContentType.IntegerNumber => char.IsDigit(c) || (c == '-' && at == 0 && !around.StartsWith('-')),
            ContentType.DecimalNumber => char.IsDigit(c) || (c == '-' && at == 0 && !around.StartsWith('-')) || (c == '.' && !around.Contains('.')),
            ContentType.Alphanumeric => char.IsLetterOrDigit(c),
            _ => true,
        };
    }

    /// <summary>The caret (blinking) and the selection, placed over the single line of the label.</summary>
    private void UpdateCaretGraphics()
    {
        if (_textComponent == null) return;
        if (_caretImage == null) _caretImage = MakeOverlay("Caret", CaretColor, last: true);
        if (_selectionImage == null) _selectionImage = MakeOverlay("Selection", SelectionColor, last: false);
        var rt = _textComponent.RectTransform;
        // The label's rectangle in its parent's space, from the parent's centre (where the overlays anchor).
        var r = rt.Rect;
        var parent = rt.Parent as RectTransform;
        // LocalPosition is measured from the parent's pivot, so subtracting the rectangle's centre
        // re-bases it. In a parent spanning 0 to 200, a label at x 100 gets a shift of 0.
        var shift = new Vector2(rt.LocalPosition.X, rt.LocalPosition.Y) - (parent != null ? parent.Rect.Center : Vector2.Zero);
        r = new Rect(r.X + shift.X, r.Y + shift.Y, r.Width, r.Height);
        string shown = _textComponent.Content ?? string.Empty;
        int size = _textComponent.EffectiveFontSize;
        float full = TextMetrics.Measurer.MeasureWidth(shown, _textComponent.Font, size);
        // Finds where the text begins from the spare width: text 50 wide in a label 200 wide
        // starts 75 in when centred and 150 in when right-aligned.
        float left = r.X + _textComponent.Alignment switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => (r.Width - full) / 2f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.Width - full,
            _ => 0f,
        };
        // Measures the text before index i as displayed, so a password is measured in asterisks.
        // The Min guards against a label shorter than the index.
        float X(int i) => left + TextMetrics.Measurer.MeasureWidth(shown[..Math.Min(i, shown.Length)], _textComponent.Font, size);
        float height = TextMetrics.Measurer.LineHeight(_textComponent.Font, size);
        float y = r.Y + r.Height / 2f;
        Place(_caretImage, X(CaretPosition), y, MathF.Max(2f, size / 12f), height);
        _caretImage.Color = CaretColor;
        // Shown for half a second and hidden for the next, on unscaled time, and only while
        // nothing is selected.
        _caretImage.Enabled = SelectionEnd == SelectionStart && (int)(Time.UnscaledTime * 2f) % 2 == 0;
        float x0 = X(SelectionStart), x1 = X(SelectionEnd);
        // Place takes a centre, hence the midpoint: edges at 10 and 40 give centre 25 and width
        // 30.
        Place(_selectionImage, (x0 + x1) / 2f, y, x1 - x0, height);
        _selectionImage.Color = SelectionColor;
        _selectionImage.Enabled = x1 > x0;
    }

    private void Place(Image image, float centreX, float centreY, float width, float height)
    {
        var t = image.RectTransform;
        // Anchoring at the parent's centre matches the coordinates computed in
        // UpdateCaretGraphics.
        t.AnchorMin = t.AnchorMax = new Vector2(0.5f, 0.5f);
        t.SizeDelta = new Vector2(width, height);
        t.AnchoredPosition = new Vector2(centreX, centreY);
    }

    private Image MakeOverlay(string name, Color color, bool last)
    {
        var go = new GameObject(name, typeof(RectTransform));
        // Shares the label's parent so that both use the same coordinate space.
        go.Transform.SetParent(_textComponent.Transform.Parent ?? Transform, false);
        // The selection sits behind the label, the caret in front of it.
        int at = _textComponent.Transform.GetSiblingIndex();
        go.Transform.SetSiblingIndex(last ? at + 1 : at);
        var image = go.AddComponent<Image>();
        image.Color = color;
        // Keeps the overlays from catching presses meant for the field.
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Needed when focus ends, because Update then returns before it reaches the code that sets
    /// their visibility.
    /// </summary>
    private void HideCaretGraphics()
    {
        if (_caretImage != null) _caretImage.Enabled = false;
        if (_selectionImage != null) _selectionImage.Enabled = false;
    }

    private void EndByKey()
    {
        var es = EventSystem.Current;
        // If clearing the selection leads to OnDeselect, the edit has already ended there and the
        // call below does nothing; otherwise that call ends it.
        if (es != null && es.CurrentSelectedGameObject == GameObject) es.SetSelectedGameObject(null);
        DeactivateInputField();
    }

    private protected override void EngineEnable()
    {
        base.EngineEnable();
        UpdateLabel();
    }

    private protected override void EngineDisable()
    {
        base.EngineDisable();
        // Disabling a focused field ends its edit, so the end-edit event is raised here too.
        DeactivateInputField();
    }
}
