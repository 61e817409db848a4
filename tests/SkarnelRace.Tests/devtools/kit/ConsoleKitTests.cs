/*
 * Tests the developer console without its screen panel: the detail view of a scene object, the
 * staff gate and the registered commands. Detail opens the gate and shows a KitC, whose base class
 * KitBase adds an inherited level; tests then flatten the view's nodes with All, press or edit
 * them, and read the result from the component or the log. StaffGate.Override and
 * ConsoleDisplayer.Console are static, so the gate must be set before a console or command is
 * expected to open.
 */
using Engine;
using Platform.DevConsole;
using TestSupport;
using Trevik.InGame.Editor;
using Trevik.Services.UI.UltimateConsole;

namespace SkarnelRace.Tests.devtools.kit;

public class KitBase : Behaviour
{
    /// <summary>
    /// Reflection on KitC doesn't return a private field of its base class, so a view can reach
    /// this one only by inspecting KitBase itself.
    /// </summary>
    private int hidden = 1;
    public int Hidden => hidden;
}

public class KitC : KitBase
{
    public int count;
    public bool on;
    public string label = "a";
    public Vector3 pos;
    public int GetCount() => 5;
    public void Reset() { }
    /// <summary>
    /// Takes a parameter, which a button press can't supply; the expected list of public methods
    /// leaves it out.
    /// </summary>
    public void Set(int x) { }
    private static string Hidden2() => "h";
}

public class ConsoleKitTests
{
    /// <summary>
    /// The view is pushed onto the console first and given its object afterwards; its nodes are
    /// read only after SetObject.
    /// </summary>
    private static (TrevikSceneObjectDetailViewBuilder view, KitC c) Detail()
    {
        StaffGate.Override = _ => true;
        var c = new GameObject("Obj").AddComponent<KitC>();
        var view = new TrevikSceneObjectDetailViewBuilder();
        ConsoleDisplayer.Console.Push(view);
        view.SetObject(c.GameObject);
        return (view, c);
    }

    /// <summary>
    /// Walks depth first, each node before its children, so First finds the earliest match from the
    /// top. Every call reads the tree as it is then, which matters after a toggle or edit.
    /// </summary>
    private static IEnumerable<ConsoleNode> All(IEnumerable<ConsoleNode> nodes) => nodes.SelectMany(n => new[] { n }.Concat(All(n.Children)));

    [Fact]
    public void Levels_methods_fields_and_edits_of_a_private_base_field()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var (view, c) = Detail();
        var labels = All(view.Nodes).Select(n => n.Label).ToList();
        Assert.Contains("KitC Variables", labels);
        Assert.DoesNotContain("KitBase Variables", labels);
        var pub = All(view.Nodes.Single(n => n.Label == "KitC").Children).First(n => n.Label == "Public Methods");
        Assert.Equal(new[] { "<alpha=#66>public <alpha=#FF>Int32 GetCount()", "<alpha=#66>public <alpha=#FF>Void Reset()" }, pub.Children.Select(n => n.Label));
        Assert.Contains(All(view.Nodes), n => n.Label == "<alpha=#66>static <alpha=#FF>String Hidden2()");
        // GetCount returns 5, which is logged under the signature. Reset returns nothing, so its
        // press must leave the number of log lines unchanged.
        pub.Children[0].Press();
        Assert.Contains("Invoking: public Int32 GetCount()\n\t5", log.Of(LogType.Log));
        int lines = log.Lines.Count;
        pub.Children[1].Press();
        Assert.Equal(lines, log.Lines.Count);

        var count = All(view.Nodes).First(n => n.Label == "count");
        // "2.5" is not an int, so the edit is dropped and count stays 0; "7" is stored.
        count.Edit("2.5");
        Assert.Equal(0, c.count);
        count.Edit("7");
        Assert.Equal(7, c.count);
        Assert.Equal(ConsoleNodeKind.Checkbox, All(view.Nodes).First(n => n.Label == "on").Kind);
        Assert.Equal(ConsoleNodeKind.TextInput, All(view.Nodes).First(n => n.Label == "label").Kind);
        Assert.Contains(All(view.Nodes), n => n.Kind == ConsoleNodeKind.Text && n.Label.StartsWith("<alpha=#66>Vector3<alpha=#FF> pos = "));

        // The base level appears only after this toggle, so its nodes must be looked up afresh.
        // Hidden then proves that the edit reached the private field.
        All(view.Nodes).First(n => n.Label == "Show base classes").Toggle();
        Assert.Contains(All(view.Nodes), n => n.Label == "KitBase Variables");
        All(view.Nodes).First(n => n.Label == "hidden").Edit("9");
        Assert.Equal(9, c.Hidden);
    }

    [Fact]
    public void Type_names_come_from_generic_arguments()
    {
        // Type.Name gives "List`1" for a list, without its argument. The nested case shows that
        // arguments are named by the same rule, down to Int32.
        Assert.Equal("List<String>", TrevikSceneObjectDetailViewBuilder.GetTypeName(typeof(List<string>)));
        Assert.Equal("List<List<Int32>>", TrevikSceneObjectDetailViewBuilder.GetTypeName(typeof(List<List<int>>)));
        Assert.Equal("KitC", TrevikSceneObjectDetailViewBuilder.GetTypeName(typeof(KitC)));
    }

    [Fact]
    public void The_gate_closes_the_console_and_every_command_and_the_commands_are_registered()
    {
        using var host = new HeadlessHost();
        Log.WriteToConsole = false;
        var names = ConsoleDisplayer.Console.Commands.Select(c => c.Name).ToArray();
        Assert.Contains("CoinsConsoleCommand", names);
        Assert.Contains("Editor/Open", names);
        var d = new GameObject("D").AddComponent<ConsoleDisplayer>();
        // Null means no event came. Assert.False fails on null as well, so the listener must
        // really have been told false.
        bool? told = null;
        d.OnActivateConsoleEvent.AddListener(v => told = v);
        d.OnUserLoggedIn("someone");
        Assert.False(told);
        Assert.False(d.OpenConsole());
        // The names were found above, so a false result here means that the gate refused the
        // command, not that it is missing.
        Assert.False(ConsoleDisplayer.Console.Run("Editor/Open"));
        Assert.False(ConsoleDisplayer.Console.Run("Scene/Search Object"));

        StaffGate.Override = _ => true;
        Assert.True(d.OpenConsole());
        d.OnUserLoggedIn("x");
        Assert.True(told);
    }

    [Fact]
    public void Hide_console_hides_the_button_and_counter_a_frame_later_and_search_reuses_its_view()
    {
        using var host = new HeadlessHost();
        StaffGate.Override = _ => true;
        var ui = EditorWindowBuilder.Build();
        ui.GameObject.SetActive(true);
        var d = new GameObject("D").AddComponent<ConsoleDisplayer>();
        bool? told = null;
        d.OnActivateConsoleEvent.AddListener(v => told = v);
        Assert.True(ConsoleDisplayer.Console.Run("App/Hide Console"));
        // The gate is open, so this false comes from the command itself. Listeners hear it at
        // once, while the button stays active until frames have run.
        Assert.False(told);
        Assert.True(ui.openButtonRefs.openButtonRect.GameObject.ActiveSelf);
        host.Step(2);
        Assert.False(ui.openButtonRefs.openButtonRect.GameObject.ActiveSelf);
        Assert.False(ui.FPSCounterRef.GameObject.ActiveSelf);

        var search = (TrevikSearchSceneObjectCommand)ConsoleDisplayer.Console.Find("Scene/Search Object").Command;
        ConsoleDisplayer.Console.Run("Scene/Search Object");
        // Kept to compare by reference: a second run must use the same builder instead of making
        // another.
        var first = search._trvkViewBuilder;
        ConsoleDisplayer.Console.Run("Scene/Search Object");
        Assert.Same(first, search._trvkViewBuilder);
    }
}
