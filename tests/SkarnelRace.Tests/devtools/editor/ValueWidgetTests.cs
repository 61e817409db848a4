/*
 * Drives the in-game editor's value widgets as a user would and checks what lands in the
 * component's members. Numbers and Counting carry attributes that set ranges, steps and refresh
 * rates; Make puts a Numbers in the scene, builds the editor over it and returns the component
 * with a lookup from member name to row. A test then types, steps or displays through the row's
 * widget and reads the field back. Tests open the HeadlessHost before creating objects, and the
 * culture scope and log capture, where used, before Make, so that building the rows already runs
 * under them.
 */
using Engine;
using TestSupport;
using Trevik.InGame.Editor;

namespace SkarnelRace.Tests.devtools.editor;

[ExposeClass]
public class Numbers : Behaviour
{
    [ExposeField(Min = 0, Max = 10)] public float f;
    [ExposeField(Slider = true)] public int slid;
    [ExposeField(Slider = true)] public float slidF;
    /// <summary>
    /// From 3, a step up gives 8; a step down would give -2, which Min turns into 0.
    /// </summary>
    [ExposeField(Shifter = true, ShifterValue = 5, Min = 0)] public int stepped = 3;
    /// <summary>
    /// The step 0.5 has no int value, so this shifter reports parse errors and leaves the field at
    /// 0.
    /// </summary>
    [ExposeField(Shifter = true, ShifterValue = 0.5f)] public int badStep;
    [ExposeField(Shifter = true, ShifterValue = 10)] public byte b = 250;
    /// <summary>
    /// 3 - 5 lies below the range of uint, so the decrease must stop at 0 instead of wrapping
    /// round.
    /// </summary>
    [ExposeField(Shifter = true, ShifterValue = 5)] public uint u = 3;
    [ExposeField(Max = 1e15f)] public long big;
    [ExposeField(Min = 0.5f, Max = 9.5f)] public int frac;
    [ExposeField] public sbyte sb;
    /// <summary>
    /// Starts at the top of the range: adding 1 with plain decimal arithmetic would throw an
    /// OverflowException.
    /// </summary>
    [ExposeField(Shifter = true, ShifterValue = 1)] public decimal dec = decimal.MaxValue;
    [ExposeField] public bool flag;
    [ExposeField] public Vector3 pos = new(1, 2, 3);
    [ExposeField] public Mood mood = Mood.Calm;
    [ExposeField(ReadOnly = true)] public string locked = "x";
}

[ExposeClass]
public class Counting : Behaviour
{
    public int Reads, Writes;
    private int _v = -5;
    /// <summary>
    /// Both accessors count their calls, so a test can tell a refresh (a read) from a write-back.
    /// Being refreshed once in 3 frames, V is read 3 times in 9 frames.
    /// </summary>
    [ExposeProperty(AutoUpdateFrames = 3, Min = 0)] public int V { get { Reads++; return _v; } set { Writes++; _v = value; } }
}

public class ValueWidgetTests
{
    /// <summary>
    /// The component has to exist before CreateUI, since its row is looked up right afterwards.
    /// Single demands exactly one Numbers instance, and again exactly one row for the requested
    /// name, so a mistyped member name throws instead of testing nothing.
    /// </summary>
    private static (Numbers n, Func<string, InGameEditorCell> row) Make()
    {
        var n = new GameObject("N").AddComponent<Numbers>();
        var ui = ExposureModelTests.Editor(typeof(Numbers));
        ui.CreateUI();
        // Unfolded, so every row has shown its value once.
        ui.SetAllGroupsVisibility(true);
        ui.SetAllInstancesVisibility(true);
        var rows = ui.tree.GetGroup("Numbers").groupInstances.Values.Single().representations.Values.ToArray();
        return (n, name => rows.Single(r => r.representation.MemberName == name));
    }

    /// <summary>
    /// Works for numeric rows only; the cast throws for a bool, enum, vector or string row.
    /// </summary>
    private static NumericsSerializationVars Vars(InGameEditorCell c) => ((BaseNumericsSerialization)c.typeSerialization).vars;

    /// <summary>
    /// Cases are culture, typed text, stored value, text left in the box. 12 exceeds Max 10, so
    /// both member and text become 10. Unfinished input such as "-" or "3." stays on screen and
    /// leaves the member at 0, while "1.0" is stored as 1 without being rewritten to "1". Emptying
    /// the box stores 0 and shows it.
    /// </summary>
    [Theory]
    [InlineData("", "12", 10f, "10")]
    [InlineData("", "-", 0f, "-")]
    [InlineData("", "3.", 0f, "3.")]
    [InlineData("", "", 0f, "0")]
    [InlineData("", "abc", 0f, "abc")]
    [InlineData("", "1.0", 1f, "1.0")]
    [InlineData("fr-FR", "3,", 0f, "3,")]
    [InlineData("fr-FR", "3,5", 3.5f, "3,5")]
    public void The_float_field_parses_in_the_culture_clamps_and_keeps_what_is_being_typed(string culture, string typed, float member, string shown)
    {
        using var scope = new CultureScope(culture == "" ? "" : culture);
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var (n, row) = Make();
        n.f = 0;
        var input = Vars(row("f")).inputField;
        // Gives the box a text that differs from each case without raising its change event. If
        // the 7 were stored, "-" and "3." would end with 7 in the member, not 0.
        input.SetTextWithoutNotify("7");
        input.Text = typed;
        Assert.Equal(member, n.f);
        Assert.Equal(shown, input.Text);
        if (typed == "abc") Assert.Contains("[shell]: Couldn't parse 'abc' to System.Single", log.Of(LogType.Error));
    }

    [Fact]
    public void Comma_decimals_type_in_order()
    {
        using var scope = new CultureScope("fr-FR");
        using var host = new HeadlessHost();
        var (n, row) = Make();
        var input = Vars(row("f")).inputField;
        // Runs one widget through the unfinished "3,", so the test fails if that middle step
        // leaves something behind that spoils the final 3.5.
        foreach (var step in new[] { "3", "3,", "3,5" }) input.Text = step;
        Assert.Equal(3.5f, n.f);
        Assert.Equal("3,5", input.Text);
    }

    [Fact]
    public void Sliders_take_the_type_range_and_whole_numbers()
    {
        using var host = new HeadlessHost();
        var (_, row) = Make();
        var s = Vars(row("slid")).slider;
        // The field has no Min or Max, so the bounds are those of int. Slider bounds are floats,
        // and int.MaxValue, 2147483647, has no exact float: the nearest is 2147483648.
        Assert.Equal(-2147483648f, s.MinValue);
        Assert.Equal(2147483648f, s.MaxValue);
        Assert.True(s.WholeNumbers);
        Assert.True(Vars(row("slid")).sliderContent.ActiveSelf);
        Assert.False(Vars(row("slidF")).slider.WholeNumbers);
    }

    [Fact]
    public void Steps_saturate_at_the_type_range_and_decrease_works_on_unsigned_types()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var (n, row) = Make();
        var stepped = (BaseNumericsSerialization)row("stepped").typeSerialization;
        stepped.IncreaseShifter();
        Assert.Equal(8, n.stepped);
        // The field is set behind the widget's back, so the widget is refreshed before the next
        // step. From 3 the decrease is clamped to 0; from the earlier 8 it would end at 3.
        n.stepped = 3;
        row("stepped").UpdateVisualValue();
        stepped.DecreaseShifter();
        Assert.Equal(0, n.stepped);

        // Checked before badStep is pressed: the errors come from setting up its row, where the
        // step and its negative are both parsed.
        Assert.Contains("[shell]: Couldn't parse '0.5' to System.Int32", log.Of(LogType.Error));
        Assert.Contains("[shell]: Couldn't parse '-0.5' to System.Int32", log.Of(LogType.Error));
        ((BaseNumericsSerialization)row("badStep").typeSerialization).IncreaseShifter();
        Assert.Equal(0, n.badStep);

        ((BaseNumericsSerialization)row("b").typeSerialization).IncreaseShifter();
        Assert.Equal((byte)255, n.b); // not 4
        ((BaseNumericsSerialization)row("u").typeSerialization).DecreaseShifter();
        Assert.Equal(0u, n.u);
        // 30 - 5 = 25 stays in range, which shows that a decrease really subtracts and doesn't
        // just fall to 0.
        n.u = 30;
        row("u").UpdateVisualValue();
        ((BaseNumericsSerialization)row("u").typeSerialization).DecreaseShifter();
        Assert.Equal(25u, n.u);
        ((BaseNumericsSerialization)row("dec").typeSerialization).IncreaseShifter();
        Assert.Equal(decimal.MaxValue, n.dec);
    }

    /// <summary>
    /// The fractional bounds of frac move inwards to whole numbers: 0.5 becomes 1 and 9.5 becomes
    /// 9, so the stored value still lies within the declared range.
    /// </summary>
    [Theory]
    [InlineData("b", "300", "255")]
    [InlineData("sb", "-200", "-128")]
    // Max 1e15 as a float is 999999986991104: a bound whose text has an exponent still applies.
    [InlineData("big", "2000000000000000", "999999986991104")]
    [InlineData("frac", "-3", "1")]
    [InlineData("frac", "10", "9")]
    public void Typed_numbers_saturate_and_bounds_convert_numerically(string member, string typed, string stored)
    {
        using var host = new HeadlessHost();
        var (n, row) = Make();
        Vars(row(member)).inputField.Text = typed;
        // Reads the field by name and compares invariant text, so one test serves byte, sbyte,
        // long and int without rounding through a common numeric type.
        Assert.Equal(stored, Convert.ToString(typeof(Numbers).GetField(member).GetValue(n), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Cast_warnings_enum_and_vector_widgets()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var (n, row) = Make();
        // A value of the wrong type ends in a warning, not an exception, and for the numeric row
        // below the old text stays.
        row("flag").typeSerialization.DisplayValue(5);
        Assert.Contains("[shell]: Unable to cast `5` to bool", log.Of(LogType.Warning));
        var slidInput = Vars(row("slid")).inputField;
        var before = slidInput.Text;
        row("slid").typeSerialization.DisplayValue("x");
        Assert.Contains("[shell]: Unable to cast `x` to System.Int32", log.Of(LogType.Warning));
        Assert.Equal(before, slidInput.Text);

        var e = (EnumSerialization)row("mood").typeSerialization;
        Assert.Equal(new[] { "Calm", "Happy", "Angry" }, e.dropdown.Options.Select(o => o.Text));
        // This value matches none of the three options, so the dropdown shows no selection.
        // Choosing index 1 afterwards writes Happy to the member.
        e.DisplayValue((Mood)3);
        Assert.Equal(-1, e.dropdown.Value);
        e.dropdown.Value = 1;
        Assert.Equal(Mood.Happy, n.mood);

        var v = (Vector3Serialization)row("pos").typeSerialization;
        // Text that can't be parsed leaves the whole vector alone; a valid y replaces that
        // component and keeps x and z.
        v.y.Text = "abc";
        Assert.Equal(new Vector3(1, 2, 3), n.pos);
        v.y.Text = "2.5";
        Assert.Equal(new Vector3(1, 2.5f, 3), n.pos);
    }

    [Fact]
    public void Read_only_colours_and_the_unknown_widget_is_never_editable()
    {
        using var host = new HeadlessHost();
        var (_, row) = Make();
        var s = (StringSerialization)row("locked").typeSerialization;
        Assert.False(s.inputField.Interactable);
        Assert.Equal(new Color(63 / 255f, 61 / 255f, 63 / 255f, 1f), s.inputField.TargetGraphic.Color);
        Assert.Equal(new Color(106 / 255f, 106 / 255f, 106 / 255f, 1f), s.inputField.TextComponent.Color);

        new GameObject("W").AddComponent<Widgets>();
        var ui = ExposureModelTests.Editor(typeof(Widgets));
        ui.CreateUI();
        // Picks the unknown widget by position, so the cast fails if another kind of row comes
        // last in Widgets.
        var unknown = ui.tree.GetGroup("Widgets").groupInstances.Values.Single().representations.Values.Last();
        Assert.False(((UnknownSerialization)unknown.typeSerialization).inputField.Interactable);
    }

    [Fact]
    public void Showing_and_refreshing_never_write_back_and_refresh_follows_activation()
    {
        using var host = new HeadlessHost();
        var c = new GameObject("C").AddComponent<Counting>();
        var ui = ExposureModelTests.Editor(typeof(Counting));
        ui.CreateUI();
        var gi = ui.tree.GetGroup("Counting").groupInstances.Values.Single();
        gi.cell.SetChildrenVisibility(true);
        ui.tree.GetGroup("Counting").cell.SetChildrenVisibility(true);
        // Lets one frame pass before taking the baseline, so reads caused by unfolding aren't
        // counted among the 3 expected from the next 9 frames.
        host.Step(1);
        int reads = c.Reads;
        host.Step(9);
        Assert.Equal(reads + 3, c.Reads);
        Assert.Equal(0, c.Writes); // -5 shown below Min 0 is not written as 0

        // Folding the instance deactivates its row: 9 frames, enough for 3 refreshes, must add no
        // read. After unfolding, only the return of reads is checked, not their number.
        gi.cell.SetChildrenVisibility(false);
        reads = c.Reads;
        host.Step(9);
        Assert.Equal(reads, c.Reads);
        gi.cell.SetChildrenVisibility(true);
        host.Step(10);
        Assert.True(c.Reads > reads);
        Assert.Equal(0, c.Writes);
    }
}
