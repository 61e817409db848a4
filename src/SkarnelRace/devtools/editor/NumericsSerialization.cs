/*
 * Edits numeric members through a text field, an optional slider and optional plus and minus
 * buttons, with one generic class serving eleven number types. SetupNumerics turns the attribute
 * into bounds, slider range and step; Setup then attaches the handlers. Edits from the controls
 * end in SetValue, which writes the member and updates the controls without raising their events,
 * while DisplayValue goes from member to controls. The float bounds in vars are shared by these
 * paths and converted to T on each use.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Trevik.Services.UI.UltimateConsole;

namespace Trevik.InGame.Editor;

[Serializable]
public sealed class NumericsSerializationVars
{
    public InputField inputField;
    public Slider slider;
    public GameObject sliderContent;
    /// <summary>
    /// A bound applies when its flag is set; the default limits span the finite float range.
    /// </summary>
    public bool useMin, useMax, useSlider;
    public float min = -3.4028235e38f, max = 3.4028235e38f;
    public bool useShifter;
    public float shifterValue = 1f;
    public GameObject shifterContent;
    public Button shifterPlusButton, shifterMinusButton;
}

/// <summary>The non-generic face of the numeric widgets, which the template's controls call.</summary>
public abstract class BaseNumericsSerialization : TypeSerialization
{
    public NumericsSerializationVars vars = new();

    public abstract void SetupNumerics(ParentEditableExposeAttribute attr);
    public abstract void OnSliderInputChanged(float value);
    public abstract void OnInputChanged(string str);
    public abstract void IncreaseShifter();
    public abstract void DecreaseShifter();

    /// <summary>
    /// Earlier listeners are cleared first, so a second call does not make one edit run its handler
    /// twice. The input field is required, while the slider and the buttons may be missing.
    /// </summary>
    public override void Setup()
    {
        vars.inputField.OnValueChanged.RemoveAllListeners();
        vars.inputField.OnValueChanged.AddListener(OnInputChanged);
        if (vars.slider != null)
        {
            vars.slider.OnValueChanged.RemoveAllListeners();
            vars.slider.OnValueChanged.AddListener(OnSliderInputChanged);
        }
        if (vars.shifterPlusButton != null)
        {
            vars.shifterPlusButton.OnClick.RemoveAllListeners();
            vars.shifterPlusButton.OnClick.AddListener(IncreaseShifter);
        }
        if (vars.shifterMinusButton != null)
        {
            vars.shifterMinusButton.OnClick.RemoveAllListeners();
            vars.shifterMinusButton.OnClick.AddListener(DecreaseShifter);
        }
    }

    public override void SetReadOnly(bool readOnly)
    {
        ApplyReadOnly(vars.inputField, vars.inputField.TargetGraphic, vars.inputField.TextComponent, readOnly);
        if (vars.slider != null) vars.slider.Interactable = !readOnly;
        if (vars.shifterPlusButton != null) vars.shifterPlusButton.Interactable = !readOnly;
        if (vars.shifterMinusButton != null) vars.shifterMinusButton.Interactable = !readOnly;
    }
}

/// <summary>
/// A numeric widget for one type. Arithmetic saturates at the type's range, then the active bounds apply;
/// a decrease subtracts the step (so it works on unsigned types); bounds are converted numerically; typing
/// follows the current culture, and the field is rewritten only when the value differs from what was typed.
/// </summary>
public abstract class NumericsSerialization<T> : BaseNumericsSerialization
    where T : struct, INumber<T>, IMinMaxValue<T>
{
    /// <summary>The step of the +/- buttons, kept positive.</summary>
    public T shifterTValue;
    public T shifterTNegativeValue;

    public virtual T defaultMin => T.MinValue;
    public virtual T defaultMax => T.MaxValue;
    public virtual bool WholeNumbers => true;

    private static string TypeName => typeof(T).FullName;

    public T MinT => ToT(vars.min, ceiling: true);
    public T MaxT => ToT(vars.max, ceiling: false);

    public override void SetupNumerics(ParentEditableExposeAttribute attr)
    {
        attr ??= new ExposeFieldAttribute();
        vars.useSlider = attr.Slider;
        // The outermost float values count as no bound. A slider needs two ends, so it turns both
        // flags on: a byte with no bounds given gets 0 to 255.
        vars.useMin = vars.useSlider || attr.Min > -3.4028235e38f;
        vars.min = MathF.Max(MathF.Max(attr.Min, float.CreateSaturating(defaultMin)), -3.4028235e38f);
        vars.useMax = vars.useSlider || attr.Max < 3.4028235e38f;
        vars.max = MathF.Min(MathF.Min(attr.Max, float.CreateSaturating(defaultMax)), 3.4028235e38f);
        if (vars.slider == null) return;
        vars.sliderContent?.SetActive(vars.useSlider);
        if (vars.useSlider)
        {
            vars.slider.MinValue = vars.min;
            vars.slider.MaxValue = vars.max;
            vars.slider.WholeNumbers = WholeNumbers;
            if (cell != null && cell.isInFavoriteView && vars.slider.HandleRect != null)
            {
                if (vars.slider.HandleRect.GameObject.GetComponent<Image>() is { } handle) handle.Sprite = null;
                vars.slider.HandleRect.LocalScale = new Vector3(0.15f, 0.75f, 1f);
            }
        }
        vars.useShifter = attr.Shifter;
        vars.shifterValue = attr.ShifterValue;
        vars.shifterContent?.SetActive(vars.useShifter);
        if (vars.useShifter)
        {
            // The step goes through text rather than a cast so that its short decimal form is
            // kept: 0.1f becomes 0.1 as a double, where a cast gives about 0.1000000015. Writing
            // and parsing share the culture, so a decimal comma survives.
            string text = attr.ShifterValue.ToString(CultureInfo.CurrentCulture);
            // A negative step, or a fraction for a whole type such as 0.5 for int, is reported and
            // replaced by 0, so the buttons then add nothing.
            if (TryParseT(text, out var step) && step >= T.Zero)
            {
                shifterTValue = step;
                shifterTNegativeValue = T.Zero - step;
            }
            else
            {
                ParseError(text);
                ParseError("-" + text);
                shifterTValue = shifterTNegativeValue = T.Zero;
            }
        }
    }

    // ---- conversions ----

    /// <summary>A float bound as T: rounded inwards for whole types, saturated at T's range.</summary>
    private static T ToT(float bound, bool ceiling)
    {
        double d = bound;
        // Rounding inwards keeps whole values inside the given range: for int, bounds of 0.5 and
        // 2.5 become 1 and 2.
        if (IsWhole) d = ceiling ? Math.Ceiling(d) : Math.Floor(d);
        return T.CreateSaturating(d);
    }

    /// <summary>
    /// Types other than these three count as whole, so a widget for another fractional type must be
    /// added here as well as override WholeNumbers.
    /// </summary>
    private static bool IsWhole => typeof(T) != typeof(float) && typeof(T) != typeof(double) && typeof(T) != typeof(decimal);

    private static NumberStyles Styles => IsWhole ? NumberStyles.Integer : NumberStyles.Float | NumberStyles.AllowThousands;

    /// <summary>Parses in the current culture; a number past T's range gives T's nearest limit.</summary>
    public static bool TryParseT(string s, out T value)
    {
        var culture = CultureInfo.CurrentCulture;
        if (T.TryParse(s, Styles, culture, out value))
        {
            // Float and double parse an oversized number as infinity instead of failing, so it is
            // turned into the nearest limit here.
            if (T.IsInfinity(value)) value = T.IsNegative(value) ? T.MinValue : T.MaxValue;
            return true;
        }
        if (IsWhole)
        {
            // Separates a number too large for T from text that is no number: for a byte, "300"
            // gives 255 and "-5" gives 0, while "abc" fails.
            if (BigInteger.TryParse(s, NumberStyles.Integer, culture, out var big))
            {
                value = T.CreateSaturating(big);
                return true;
            }
            return false;
        }
        // Catches decimal input past its range: "1e30" fails as a decimal but parses as a double,
        // then saturates to the largest decimal.
        if (double.TryParse(s, Styles, culture, out var d) && !double.IsNaN(d))
        {
            value = T.CreateSaturating(d);
            return true;
        }
        return false;
    }

    private static void ParseError(string s) => ShellLog.LogError("Couldn't parse '" + s + "' to " + TypeName);

    public virtual bool GetValue(string str, out T value)
    {
        if (!TryParseT(str, out value))
        {
            ParseError(str);
            return false;
        }
        value = ClampValue(value);
        return true;
    }

    public T ClampValue(T v)
    {
        // The minimum is tested first, so it wins if the two bounds cross. A bound whose flag is
        // off is skipped.
        if (vars.useMin && v < MinT) return MinT;
        if (vars.useMax && v > MaxT) return MaxT;
        return v;
    }

    /// <summary>
    /// Large values lose precision here, for example int 16777217 becomes 16777216, so the result
    /// is used for the slider's position and not for the stored value.
    /// </summary>
    public float GetFloatValue(T v) => float.CreateSaturating(v);

    public static string Text(T v) => v.ToString(null, CultureInfo.CurrentCulture);

    // ---- edits ----

    public void SetValue(T v, bool clamp, bool rewriteField = true)
    {
        if (clamp) v = ClampValue(v);
        // The member is written first, then the controls follow. They are set without
        // notification, as a normal set would call the change handlers and start another edit.
        ChangeValue(v);
        if (rewriteField) vars.inputField.SetTextWithoutNotify(Text(v));
        if (vars.useSlider && vars.slider != null) vars.slider.SetValueWithoutNotify(GetFloatValue(v));
    }

    public override void OnInputChanged(string str)
    {
        if (string.IsNullOrEmpty(str))
        {
            // An emptied field counts as 0 and is then bounded like typed text: with an active
            // minimum of 5, the field and the member become 5.
            vars.inputField.SetTextWithoutNotify("0");
            str = "0";
        }
        if (StillBeingTyped(str)) return;
        if (!TryParseT(str, out var typed))
        {
            ParseError(str);
            return;
        }
        // With an active maximum of 10, typing 25 gives v = 10, which differs from typed, so the
        // field is rewritten to 10.
        var v = ClampValue(typed);
        // What was typed stays as typed ("1.0", "-0"), unless the bounds changed it.
        SetValue(v, clamp: false, rewriteField: v != typed || str == "0");
    }

    private static bool StillBeingTyped(string s)
    {
        // Text such as "-" or "1." is the start of a number, so the caller neither reports an
        // error nor writes the member until more is typed. The point counts beside the culture's
        // own separator.
        var f = CultureInfo.CurrentCulture.NumberFormat;
        return s == "-" || s == f.NegativeSign || s.EndsWith('.') || s.EndsWith(f.NumberDecimalSeparator, StringComparison.Ordinal);
    }

    public override void OnSliderInputChanged(float value)
    {
        // MathF.Round takes halves to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4.
        var v = T.CreateSaturating(WholeNumbers ? MathF.Round(value) : value);
        SetValue(v, clamp: true);
    }

    public override void IncreaseShifter() => ChangeShifter(+1);

    public override void DecreaseShifter() => ChangeShifter(-1);

    /// <summary>One step up or down from the field's value, saturating at T's range, then bounded.</summary>
    public void ChangeShifter(int direction)
    {
        // Starts from the text in the field, not from the member, and bounds it first. Text that
        // doesn't parse is logged and nothing changes.
        if (!GetValue(vars.inputField.Text, out var current)) return;
        SetValue(direction > 0 ? AddSaturating(current, shifterTValue) : SubtractSaturating(current, shifterTValue), clamp: true);
    }

    private static T AddSaturating(T a, T b)
    {
        try
        {
            // Integers and decimal throw on overflow, while float and double reach infinity; both
            // end at the limit. For a byte, 250 + 10 throws and gives 255.
            var r = checked(a + b);
            return T.IsInfinity(r) ? (T.IsNegative(r) ? T.MinValue : T.MaxValue) : r;
        }
        catch (OverflowException) { return b > T.Zero ? T.MaxValue : T.MinValue; }
    }

    private static T SubtractSaturating(T a, T b)
    {
        try
        {
            // Mirrors the addition, with the limits swapped in the catch: for a byte, 5 - 10
            // throws and gives 0.
            var r = checked(a - b);
            return T.IsInfinity(r) ? (T.IsNegative(r) ? T.MinValue : T.MaxValue) : r;
        }
        catch (OverflowException) { return b > T.Zero ? T.MinValue : T.MaxValue; }
    }

    public override void DisplayValue(object o)
    {
        // The boxed value must be exactly T, as unboxing does no conversion: an int shown in a
        // long widget, or null, gives the warning and leaves the controls alone.
        if (o is not T v)
        {
            CastWarning(o, TypeName);
            return;
        }
        var text = Text(v);
        // Showing the same number in another spelling ("1.0" being typed) leaves the field alone.
        if (!(TryParseT(vars.inputField.Text, out var shown) && shown == v)) vars.inputField.SetTextWithoutNotify(text);
        if (vars.useSlider && vars.slider != null) vars.slider.SetValueWithoutNotify(GetFloatValue(v));
    }
}

/// <summary>
/// The eight whole types take the base's behaviour unchanged, with their limits coming from T.
/// </summary>
public sealed class ByteSerialization : NumericsSerialization<byte> { }
public sealed class SbyteSerialization : NumericsSerialization<sbyte> { }
public sealed class ShortSerialization : NumericsSerialization<short> { }
public sealed class UshortSerialization : NumericsSerialization<ushort> { }
public sealed class IntSerialization : NumericsSerialization<int> { }
public sealed class UintSerialization : NumericsSerialization<uint> { }
public sealed class LongSerialization : NumericsSerialization<long> { }
public sealed class UlongSerialization : NumericsSerialization<ulong> { }
/// <summary>
/// Turning WholeNumbers off here and in the next two lets the slider stop at fractions and skips
/// its rounding; how text is parsed depends on IsWhole instead.
/// </summary>
public sealed class FloatSerialization : NumericsSerialization<float> { public override bool WholeNumbers => false; }
public sealed class DoubleSerialization : NumericsSerialization<double> { public override bool WholeNumbers => false; }
public sealed class DecimalSerialization : NumericsSerialization<decimal> { public override bool WholeNumbers => false; }

/// <summary>Full type name → widget template.</summary>
[Serializable]
public sealed class StringTypeSerializationDictionary : Dictionary<string, GameObject> { }
