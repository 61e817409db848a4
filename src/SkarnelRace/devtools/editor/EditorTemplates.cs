/*
 * Creates the visual parts of the editor in code and hands back components whose references are
 * already filled in. Cell makes one row out of Row and Column, and a member's row also gets a
 * holder into which Widget can build the control for a value type. Widget tries enums first, then
 * a few types by full name, then the numeric table, and ends with a plain text widget for all
 * else. No member's value is read or written here.
 */
using Engine;
using Engine.UI;
using Platform.Desktop;

namespace Trevik.InGame.Editor;

/// <summary>The editor's rows and value widgets, built in code each time one is needed.</summary>
public static class EditorTemplates
{
    public const float CellHeight = 110f;
    public static readonly Color Ink = new(0.92f, 0.93f, 0.95f, 1f);
    public static readonly Color Field = new(0.2f, 0.21f, 0.24f, 1f);
    public static readonly Color Accent = new(0f, 163 / 255f, 1f, 1f);
    public static readonly Color Gold = new(1f, 199 / 255f, 0f, 1f);

    /// <summary>A vertical list that grows with its active children.</summary>
    public static VerticalLayoutGroup Column(RectTransform rt)
    {
        // Children take the column's width but keep their own preferred height. Forcing them to
        // expand in height would spread the rows over any spare space.
        var v = rt.GameObject.AddComponent<VerticalLayoutGroup>();
        v.ChildControlHeight = true;
        v.ChildForceExpandHeight = false;
        v.ChildControlWidth = true;
        v.ChildForceExpandWidth = true;
        return v;
    }

    /// <summary>
    /// The height is given twice because a Column sets its children's heights itself, from
    /// PreferredHeight; the rect's own height counts only under a parent without a layout group.
    /// </summary>
    public static RectTransform Row(Transform parent, string name, float height)
    {
        var rt = UiBuilder.Rect(parent, name, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, height), new Vector2(0.5f, 1));
        rt.GameObject.AddComponent<LayoutElement>().PreferredHeight = height;
        return rt;
    }

    /// <summary>A row: its header (background, arrow, label, favourite button, widget holder) and its folded children.</summary>
    public static InGameEditorCell Cell(Transform parent, string name, bool member, bool method)
    {
        var root = UiBuilder.Rect(parent, name, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, CellHeight), new Vector2(0.5f, 1));
        Column(root);
        // The root's height follows its column, so it grows with the active rows in the children
        // holder and falls back to the header's height when there are none.
        root.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var cell = root.GameObject.AddComponent<InGameEditorCell>();
        var r = cell.refs;
        r.cellContent = Row(root, "Content", CellHeight);
        r.bgImage = UiBuilder.Image(r.cellContent, r.groupColor);
        r.button = r.cellContent.GameObject.AddComponent<Button>();
        r.indentedContent = UiBuilder.Fill(r.cellContent, "Indented");
        r.arrowImage = UiBuilder.Image(UiBuilder.At(r.indentedContent, "Arrow", new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(30, 30)), Ink);
        // The arrow lies over the row's button and must not catch the clicks meant for it.
        r.arrowImage.RaycastTarget = false;
        // Distance of the label's right edge from the row's right edge. With a centred pivot, the
        // position and size below put the left edge at 80 in both cases: for a member, x is (80 -
        // 560) / 2 = -240 and the width change is -640, which gives edges at 80 and -560, just
        // where the serialization holder starts.
        float labelRight = member ? -560 : -20;
        r.text = UiBuilder.Label(UiBuilder.Rect(r.indentedContent, "Label", Vector2.Zero, new Vector2(1, 1), new Vector2((80 + labelRight) / 2, 0), new Vector2(labelRight - 80, 0)),
            string.Empty, 40, Ink, TextAnchor.MiddleLeft);
        if (member)
        {
            r.arrowImage.GameObject.SetActive(false);
            var fav = UiBuilder.At(r.indentedContent, "Favorite", new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(56, 56));
            // Alpha 0 paints nothing; the image gives the button a surface to hit across its whole
            // square, whichever of the two marks is showing.
            r.favButtonImg = UiBuilder.Image(fav, new Color(0, 0, 0, 0));
            r.favButton = fav.GameObject.AddComponent<Button>();
            r.favSelectedImg = UiBuilder.Image(UiBuilder.Fill(fav, "Selected", 8), Gold).GameObject;
            r.favNotSelectedImg = UiBuilder.Image(UiBuilder.Fill(fav, "NotSelected", 16), new Color(0.4f, 0.4f, 0.42f, 1f)).GameObject;
            r.favSelectedImg.SetActive(false);
            // Anchored to the right edge: centre -290 and width 540 cover -560 to -20, so changing
            // either number means changing labelRight too.
            r.serializationHolder = UiBuilder.Rect(r.indentedContent, "Serialization", new Vector2(1, 0), new Vector2(1, 1), new Vector2(-290, 0), new Vector2(540, -16));
            if (method)
                r.methodInvokeButton = UiBuilder.Button(UiBuilder.Fill(r.serializationHolder, "Invoke"), "Invoke", 36, Accent, Color.White);
        }
        r.cellSubContentHolder = UiBuilder.Rect(root, "Children", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1));
        Column(r.cellSubContentHolder);
        // A click folds group and instance rows; a member's row gets no listener here.
        if (!member) r.button.OnClick.AddListener(cell.SwitchChildrenVisibility);
        return cell;
    }

    /// <summary>
    /// The background and the InputField go on rt itself, the label on a child. The text is set
    /// without raising a change event, so that building a widget can't be taken for an edit.
    /// </summary>
    public static InputField Input(RectTransform rt, string text = "")
    {
        var bg = UiBuilder.Image(rt, Field);
        var label = UiBuilder.Label(UiBuilder.Fill(rt, "Text", 10), text, 36, Ink, TextAnchor.MiddleLeft);
        var input = rt.GameObject.AddComponent<InputField>();
        input.TargetGraphic = bg;
        input.TextComponent = label;
        input.SetTextWithoutNotify(text);
        return input;
    }

    /// <summary>The widget for a member's type, built into the row's holder.</summary>
    public static TypeSerialization Widget(Type valueType, RectTransform holder)
    {
        var go = UiBuilder.Fill(holder, "Widget").GameObject;
        var rt = (RectTransform)go.Transform;
        // Enums have to be caught before the switch: an enum's FullName is its own name, so it
        // would match no case and end as UnknownSerialization.
        if (valueType.IsEnum)
        {
            var w = go.AddComponent<EnumSerialization>();
            UiBuilder.Image(rt, Field);
            w.dropdown = go.AddComponent<Dropdown>();
            // Finds the image just added to the same object, so that step has to come first.
            w.dropdown.TargetGraphic = go.GetComponent<Image>();
            w.dropdown.CaptionText = UiBuilder.Label(UiBuilder.Fill(rt, "Caption", 10), string.Empty, 36, Ink, TextAnchor.MiddleLeft);
            return w;
        }
        switch (valueType.FullName)
        {
            case "System.Boolean":
            {
                var w = go.AddComponent<BoolSerialization>();
                var box = UiBuilder.At(rt, "Box", new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(70, 70));
                var bg = UiBuilder.Image(box, Field);
                w.toggle = box.GameObject.AddComponent<Toggle>();
                w.toggle.TargetGraphic = bg;
                w.toggle.Graphic = UiBuilder.Image(UiBuilder.Fill(box, "Check", 14), Accent);
                return w;
            }
            case "System.String":
            {
                var w = go.AddComponent<StringSerialization>();
                w.inputField = Input(rt);
                return w;
            }
            case "System.Numerics.Vector2":
            {
                var w = go.AddComponent<Vector2Serialization>();
                w.x = Input(Part(rt, 0, 2));
                w.y = Input(Part(rt, 1, 2));
                return w;
            }
            case "System.Numerics.Vector3":
            {
                var w = go.AddComponent<Vector3Serialization>();
                w.x = Input(Part(rt, 0, 3));
                w.y = Input(Part(rt, 1, 3));
                w.z = Input(Part(rt, 2, 3));
                return w;
            }
        }
        // A type outside the table gives null and falls through to the text widget at the end.
        // That includes int?, whose full name is that of Nullable and not System.Int32.
        var numeric = NumericWidgetType(valueType);
        if (numeric != null)
        {
            var w = (BaseNumericsSerialization)go.AddComponent(numeric);
            var v = w.vars;
            v.inputField = Input(UiBuilder.Rect(rt, "Input", new Vector2(0, 0), new Vector2(0.45f, 1), Vector2.Zero, Vector2.Zero));
            var sliderArea = UiBuilder.Rect(rt, "Slider", new Vector2(0.47f, 0), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
            v.sliderContent = sliderArea.GameObject;
            UiBuilder.Image(UiBuilder.Rect(sliderArea, "Track", new Vector2(0, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(0, 14)), Field);
            var fill = UiBuilder.Fill(UiBuilder.Rect(sliderArea, "Fill Area", new Vector2(0, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(0, 14)), "Fill");
            UiBuilder.Image(fill, Accent);
            var handle = UiBuilder.Rect(UiBuilder.Fill(sliderArea, "Handle Area"), "Handle", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(36, 0));
            v.slider = sliderArea.GameObject.AddComponent<Slider>();
            v.slider.TargetGraphic = UiBuilder.Image(handle, Ink);
            v.slider.FillRect = fill;
            v.slider.HandleRect = handle;
            var shifter = UiBuilder.Rect(rt, "Shifter", new Vector2(0.47f, 0), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
            v.shifterContent = shifter.GameObject;
            v.shifterMinusButton = UiBuilder.Button(UiBuilder.Rect(shifter, "Minus", new Vector2(0, 0), new Vector2(0.48f, 1), Vector2.Zero, Vector2.Zero), "-", 48, Field, Ink);
            v.shifterPlusButton = UiBuilder.Button(UiBuilder.Rect(shifter, "Plus", new Vector2(0.52f, 0), new Vector2(1, 1), Vector2.Zero, Vector2.Zero), "+", 48, Field, Ink);
            // Slider and shifter fill the same area, from 0.47 to 1 of the width, so both start
            // hidden and the input field stands alone until one is switched on.
            v.sliderContent.SetActive(false);
            v.shifterContent.SetActive(false);
            return w;
        }
        var unknown = go.AddComponent<UnknownSerialization>();
        unknown.inputField = Input(rt);
        return unknown;
    }

    /// <summary>
    /// Keyed by full name, as the switch in Widget is. Each widget listed must derive from
    /// BaseNumericsSerialization, or the cast in Widget throws.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Type> NumericWidgets = new Dictionary<string, Type>
    {
        ["System.Byte"] = typeof(ByteSerialization),
        ["System.SByte"] = typeof(SbyteSerialization),
        ["System.Int16"] = typeof(ShortSerialization),
        ["System.UInt16"] = typeof(UshortSerialization),
        ["System.Int32"] = typeof(IntSerialization),
        ["System.UInt32"] = typeof(UintSerialization),
        ["System.Int64"] = typeof(LongSerialization),
        ["System.UInt64"] = typeof(UlongSerialization),
        ["System.Single"] = typeof(FloatSerialization),
        ["System.Double"] = typeof(DoubleSerialization),
        ["System.Decimal"] = typeof(DecimalSerialization),
    };

    /// <summary>
    /// FullName is null for some open generic types, and a null key would make the lookup throw.
    /// </summary>
    public static Type NumericWidgetType(Type t) => NumericWidgets.GetValueOrDefault(t.FullName ?? string.Empty);

    /// <summary>
    /// Splits the width into n equal parts and trims 0.01 from each side. Part 1 of 3 runs from
    /// 0.343 to 0.657, which leaves 0.02 between neighbours. The cast to float prevents an integer
    /// division, which would give 0 for every part.
    /// </summary>
    private static RectTransform Part(RectTransform rt, int i, int n) =>
        UiBuilder.Rect(rt, "Axis" + i, new Vector2(i / (float)n + 0.01f, 0), new Vector2((i + 1) / (float)n - 0.01f, 1), Vector2.Zero, Vector2.Zero);
}
