/*
 * Binds the controls of an editor row to a member's value, with one widget class per kind of
 * value. Values come in through DisplayValue, which fills the controls, and go out through the
 * listeners that Setup attaches in the editable widgets, which pass the input to ChangeValue and
 * on to cell.Value. When the member's expose attribute asks for it, the base class also starts
 * routines that refresh the row through cell.UpdateVisualValue. Setup has to run before a user's
 * edits can reach the member, and cell has to be assigned before anything is written or refreshed.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using Trevik.Services.UI.UltimateConsole;

namespace Trevik.InGame.Editor;

public interface ITypeSerialization
{
    void DisplayValue(object o);
    void ChangeValue(object o);
}

/// <summary>
/// The value widget of a member row. It shows the member's value with set-without-notify, so showing
/// never writes back; only the user's edits call <see cref="ChangeValue"/>.
/// </summary>
public abstract class TypeSerialization : Behaviour, ITypeSerialization
{
    public Color readOnlyBgColor = new(63 / 255f, 61 / 255f, 63 / 255f, 1f);
    public Color readOnlyTextcolor = new(106 / 255f, 106 / 255f, 106 / 255f, 1f);
    public InGameEditorCell cell;

    /// <summary>
    /// Made once per widget and reused on each pass and after a re-enable, so the interval stays
    /// the one read first.
    /// </summary>
    private WaitForSecondsRealtime _realTimeWait;

    protected override void OnEnable() => StartRoutine(StartAutoUpdates());

    /// <summary>
    /// Waits frame by frame until cell is assigned, because the widget can be enabled before its
    /// row is wired up. The two intervals are independent: with both above zero both loops run, and
    /// with both at zero the value is refreshed only when something else asks for it.
    /// </summary>
    private IEnumerator StartAutoUpdates()
    {
        while (cell == null) yield return null;
        var attr = cell.representation?.exposeAttribute;
        if (attr == null) yield break;
        if (attr.AutoUpdateFrames > 0) StartRoutine(EveryFrames(attr.AutoUpdateFrames));
        if (attr.AutoUpdateRealTime > 0)
        {
            _realTimeWait ??= new WaitForSecondsRealtime(attr.AutoUpdateRealTime);
            StartRoutine(EveryRealSeconds());
        }
    }

    private IEnumerator EveryFrames(int n)
    {
        while (true)
        {
            // Yields n times and then refreshes once, so n = 3 gives one refresh every third
            // frame.
            for (int i = 0; i < n; i++) yield return null;
            cell.UpdateVisualValue();
        }
    }

    private IEnumerator EveryRealSeconds()
    {
        while (true)
        {
            yield return _realTimeWait;
            cell.UpdateVisualValue();
        }
    }

    public virtual void Setup() { }

    public abstract void DisplayValue(object o);

    /// <summary>
    /// Does nothing until cell is assigned. A setter that throws through reflection, or a value of
    /// the wrong type, is logged instead of breaking the control's event; the inner exception is
    /// preferred because it names the real cause. Other exception types still reach the caller.
    /// </summary>
    public virtual void ChangeValue(object o)
    {
        if (cell == null) return;
        try { cell.Value = o; }
        catch (Exception ex) when (ex is System.Reflection.TargetInvocationException or ArgumentException)
        {
            Log.Exception(ex.InnerException ?? ex);
        }
    }

    public abstract void SetReadOnly(bool readOnly);

    /// <summary>"Unable to cast `value` to kind", as a warning.</summary>
    protected static void CastWarning(object o, string kind) =>
        ShellLog.LogWarning("Unable to cast `" + (o == null ? string.Empty : Convert.ToString(o, CultureInfo.CurrentCulture)) + "` to " + kind);

    /// <summary>
    /// Null arguments are skipped, so a widget without a text part can pass null. The colours are
    /// touched only when readOnly is true; a call with false just makes the control interactable.
    /// </summary>
    protected void ApplyReadOnly(Selectable control, Engine.UI.Graphic background, Text text, bool readOnly)
    {
        if (control != null) control.Interactable = !readOnly;
        if (!readOnly) return;
        if (background != null) background.Color = readOnlyBgColor;
        if (text != null) text.Color = readOnlyTextcolor;
    }
}

public class BoolSerialization : TypeSerialization
{
    public Toggle toggle;

    public override void Setup()
    {
        // Clearing first keeps a repeated Setup from writing each edit twice. It also drops
        // listeners added from elsewhere, so add those after Setup.
        toggle.OnValueChanged.RemoveAllListeners();
        toggle.OnValueChanged.AddListener(v => ChangeValue(v));
    }

    public override void DisplayValue(object o)
    {
        if (o is bool b) toggle.SetIsOnWithoutNotify(b);
        else CastWarning(o, "bool");
    }

    public override void SetReadOnly(bool readOnly) => ApplyReadOnly(toggle, toggle.TargetGraphic, null, readOnly);
}

public class StringSerialization : TypeSerialization
{
    public InputField inputField;

    public override void Setup()
    {
        inputField.OnValueChanged.RemoveAllListeners();
        inputField.OnValueChanged.AddListener(s => ChangeValue(s));
    }

    public override void DisplayValue(object o)
    {
        var s = o == null ? string.Empty : o.ToString();
        // Text that already matches is left alone, so a periodic refresh does not reset the field
        // while the user is in it.
        if (inputField.Text != s) inputField.SetTextWithoutNotify(s);
    }

    public override void SetReadOnly(bool readOnly) => ApplyReadOnly(inputField, inputField.TargetGraphic, inputField.TextComponent, readOnly);
}

/// <summary>Shows a value of a type no widget handles as text; never editable.</summary>
public class UnknownSerialization : StringSerialization
{
    /// <summary>
    /// Replaces the base Setup without calling it, so no listener is attached; the empty
    /// ChangeValue blocks direct calls as well.
    /// </summary>
    public override void Setup() => inputField.Interactable = false;

    public override void ChangeValue(object o) { }

    public override void SetReadOnly(bool readOnly) => inputField.Interactable = false;
}

public class EnumSerialization : TypeSerialization
{
    public Dropdown dropdown;
    public Type type;
    public string[] names;

    public override void Setup()
    {
        dropdown.OnValueChanged.RemoveAllListeners();
        dropdown.OnValueChanged.AddListener(OnSelected);
    }

    public override void DisplayValue(object o)
    {
        if (o is not Enum e)
        {
            CastWarning(o, "Enum");
            return;
        }
        // The first enum value shown fixes the type and the option list for the life of the
        // widget; later values only move the selection.
        if (type == null)
        {
            type = e.GetType();
            // Ordered by value read as unsigned, so a negative member comes last.
            names = Enum.GetValues(type).Cast<object>()
                .OrderBy(v => unchecked((ulong)Convert.ToInt64(v, CultureInfo.InvariantCulture)))
                .Select(v => v.ToString()).Distinct().ToArray();
            // Options are built in the order of names, so a dropdown index is also an index into
            // names; OnSelected relies on that.
            dropdown.Options = names.Select(n => new Dropdown.OptionData(n)).ToList();
        }
        // IndexOf gives -1 when the value has no single name, as with a combined flags value that
        // prints as "A, B".
        dropdown.SetValueWithoutNotify(Array.IndexOf(names, e.ToString()));
    }

    private void OnSelected(int i)
    {
        if (type == null || i < 0 || i >= names.Length) return;
        if (Enum.TryParse(type, names[i], true, out var v)) ChangeValue(v);
    }

    public override void SetReadOnly(bool readOnly) => ApplyReadOnly(dropdown, dropdown.TargetGraphic, dropdown.CaptionText, readOnly);
}

public class Vector2Serialization : TypeSerialization
{
    public InputField x, y;

    public override void Setup()
    {
        Hook(x, 0);
        Hook(y, 1);
    }

    /// <summary>
    /// Each box edits one axis of the whole vector. The current value is read from the cell, the
    /// unboxed copy is changed and the full vector is written back: with (1, 2) in the cell, typing
    /// 5 into x writes (5, 2). Half-typed text such as "-" does not parse, so the member keeps its
    /// value. Parsing uses the current culture, as DisplayValue does when it formats.
    /// </summary>
    private void Hook(InputField f, int axis)
    {
        f.OnValueChanged.RemoveAllListeners();
        f.OnValueChanged.AddListener(s =>
        {
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.CurrentCulture, out var c) || cell?.Value is not Vector2 v) return;
            if (axis == 0) v.X = c; else v.Y = c;
            ChangeValue(v);
        });
    }

    public override void DisplayValue(object o)
    {
        if (o is not Vector2 v)
        {
            CastWarning(o, "Vector2");
            return;
        }
        x.SetTextWithoutNotify(v.X.ToString(CultureInfo.CurrentCulture));
        y.SetTextWithoutNotify(v.Y.ToString(CultureInfo.CurrentCulture));
    }

    public override void SetReadOnly(bool readOnly)
    {
        foreach (var f in new[] { x, y }) ApplyReadOnly(f, f.TargetGraphic, f.TextComponent, readOnly);
    }
}

public class Vector3Serialization : TypeSerialization
{
    public InputField x, y, z;

    public override void Setup()
    {
        Hook(x, 0);
        Hook(y, 1);
        Hook(z, 2);
    }

    /// <summary>
    /// Works from the cell's current vector so that the two axes not being edited keep their
    /// values; any axis other than 0 or 1 is taken as Z.
    /// </summary>
    private void Hook(InputField f, int axis)
    {
        f.OnValueChanged.RemoveAllListeners();
        f.OnValueChanged.AddListener(s =>
        {
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.CurrentCulture, out var c) || cell?.Value is not Vector3 v) return;
            if (axis == 0) v.X = c; else if (axis == 1) v.Y = c; else v.Z = c;
            ChangeValue(v);
        });
    }

    public override void DisplayValue(object o)
    {
        if (o is not Vector3 v)
        {
            CastWarning(o, "Vector3");
            return;
        }
        x.SetTextWithoutNotify(v.X.ToString(CultureInfo.CurrentCulture));
        y.SetTextWithoutNotify(v.Y.ToString(CultureInfo.CurrentCulture));
        z.SetTextWithoutNotify(v.Z.ToString(CultureInfo.CurrentCulture));
    }

    public override void SetReadOnly(bool readOnly)
    {
        foreach (var f in new[] { x, y, z }) ApplyReadOnly(f, f.TargetGraphic, f.TextComponent, readOnly);
    }
}
