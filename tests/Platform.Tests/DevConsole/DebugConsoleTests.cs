/*
 * Tests DebugConsole through a small command whose Execute appends its settings to a list, so a
 * test can see both whether it ran and with which values. Make registers a new command on a
 * console with a given gate. Run then finds the command by name, turns text arguments into field
 * values and executes it. The gate decides over opening, running and setting values, and also over
 * views that are already open.
 */
using Engine;
using Platform.DevConsole;

namespace Platform.Tests.DevConsole;

public class DebugConsoleTests
{
    /// <summary>
    /// The declaration order of the setting fields matters: positional arguments fill them from the
    /// top, starting with itemId.
    /// </summary>
    private sealed class SetItem : ConsoleCommand
    {
        public override string Name => "Shop/Set Item";
#pragma warning disable CS0649 // the console sets these fields from the typed arguments by reflection
        public string itemId;
        /// <summary>
        /// The attribute names the private method Ids, and the strings it returns become the
        /// options of the field.
        /// </summary>
        [ConsoleDropdown(nameof(Ids))] public string skin;
        public int count;
        public float scale;
        public bool markNew;
#pragma warning restore CS0649
        /// <summary>
        /// This is a public field too, yet the five expected field kinds leave it out, so it does
        /// not count as a setting.
        /// </summary>
        public readonly List<string> Ran = new();

        public override void SetDefaultValues() => count = 1;
        private IEnumerable<string> Ids() => new[] { "skin_a", "skin_b" };
        /// <summary>
        /// The invariant culture keeps 2.5 from being written as "2,5" on a machine with a decimal
        /// comma.
        /// </summary>
        public override void Execute() => Ran.Add($"{itemId}|{skin}|{count}|{scale.ToString(System.Globalization.CultureInfo.InvariantCulture)}|{markNew}");
    }

    private static (DebugConsole Console, SetItem Command) Make(Func<bool> gate)
    {
        var console = new DebugConsole { Gate = gate };
        var cmd = new SetItem();
        console.Register(cmd);
        return (console, cmd);
    }

    [Fact]
    public void While_the_gate_says_no_the_console_neither_opens_nor_runs()
    {
        using var host = new HeadlessHost();
        Log.WriteToConsole = false;
        var (console, cmd) = Make(() => false);
        Assert.False(console.Open());
        Assert.False(console.IsOpen);
        Assert.False(console.Run("Shop/Set Item", "a"));
        Assert.False(console.SetValue("Shop/Set Item", "count", "5"));
        Assert.Empty(cmd.Ran);
        Assert.Equal(1, cmd.count);

        // A console with no gate stays shut, and so does one whose gate throws: the exception
        // counts as a no and does not reach the caller.
        var unset = new DebugConsole();
        Assert.False(unset.Open());
        var throwing = new DebugConsole { Gate = () => throw new InvalidOperationException("no staff list") };
        Assert.False(throwing.Open());
    }

    [Fact]
    public void A_gate_that_turns_to_no_closes_the_open_console_and_its_views_stop_acting()
    {
        using var host = new HeadlessHost();
        Log.WriteToConsole = false;
        bool staff = true;
        var (console, _) = Make(() => staff);
        Assert.True(console.Open());
        var view = new ConsoleView("Detail");
        int presses = 0;
        var button = view.AddButton("Run", () => presses++);
        Assert.True(console.Push(view));
        Assert.True(button.Press());

        // Nothing calls a close method here. Changing the captured variable is enough, because the
        // gate is asked again when IsOpen is read or a button is pressed.
        staff = false;
        Assert.False(console.IsOpen);
        Assert.False(button.Press());
        Assert.Equal(1, presses);
    }

    [Fact]
    public void Runs_by_name_with_positional_and_named_settings_of_each_kind()
    {
        using var host = new HeadlessHost();
        var (console, cmd) = Make(() => true);
        var reg = console.Find("Shop/Set Item");
        Assert.Equal("Shop", cmd.Category);
        Assert.Equal(new[] { ConsoleFieldKind.Text, ConsoleFieldKind.Dropdown, ConsoleFieldKind.Int, ConsoleFieldKind.Float, ConsoleFieldKind.Bool },
            reg.Fields.Select(f => f.Kind));
        Assert.Equal(new[] { "skin_a", "skin_b" }, reg.Field("skin").Options);

        Assert.True(console.Open());
        // The first three values go by position to itemId, skin and count. The named ones may
        // follow in any order: markNew comes before scale here, although it is declared after it.
        Assert.True(console.Run("Shop/Set Item", "id-1", "skin_b", "3", "markNew=true", "scale=2.5"));
        Assert.Equal("id-1|skin_b|3|2.5|True", cmd.Ran.Single());
        Assert.False(console.IsOpen); // closes after execution by default
    }

    /// <summary>
    /// Each row fails for its own reason: 2.5 is no whole number, skin_z is not among the options,
    /// "maybe" is no boolean, and NaN is refused although float parsing knows it.
    /// </summary>
    [Theory]
    [InlineData("count=2.5")]
    [InlineData("skin=skin_z")]
    [InlineData("markNew=maybe")]
    [InlineData("scale=NaN")]
    public void A_bad_setting_runs_nothing_and_changes_nothing(string arg)
    {
        using var host = new HeadlessHost();
        Log.WriteToConsole = false;
        var (console, cmd) = Make(() => true);
        // The valid itemId comes first, yet it must still be null afterwards: settings are applied
        // all together or not at all.
        Assert.False(console.Run("Shop/Set Item", "itemId=x", arg));
        Assert.Empty(cmd.Ran);
        Assert.Null(cmd.itemId);
        Assert.False(console.Run("No/Such"));
    }
}
