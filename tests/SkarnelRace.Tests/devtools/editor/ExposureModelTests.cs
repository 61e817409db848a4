/*
 * Checks how marked classes and members become the in-game editor's tree of groups, instance rows
 * and member rows, and how the window handles favourites, its opening button and layout rebuilds.
 * The small marked types below are the input: Editor builds a window that sees only the types it
 * is given, and CreateUI fills the tree from them and the objects then alive. Objects must
 * therefore be created before CreateUI is called. The open and close tests go through
 * InGameEditor.Instance instead.
 */
using Engine;
using TestSupport;
using Trevik.InGame.Editor;
using Trevik.Services.DevTools.Cache;

namespace SkarnelRace.Tests.devtools.editor;

/// <summary>
/// One member of each kind: an instance field, a static field sent to another group, a method that
/// can be called and one that cannot.
/// </summary>
[ExposeClass]
public class Probe : Behaviour
{
    [ExposeField] public int a;
    [ExposeField(GroupName = "Utility")] public static float s;
    [ExposeMethod] public void Ping() { }
    /// <summary>
    /// Its parameter keeps it out of the tree; all it yields is a logged notice.
    /// </summary>
    [ExposeMethod] public void Bad(int x) { }
}

/// <summary>
/// Marked but not a Behaviour, so the editor has no way to look up its live instances.
/// </summary>
[ExposeClass]
public class Plain
{
    [ExposeField] public int n;
}

[ExposeClass]
public class BaseB : Behaviour
{
    [ExposeProperty] public virtual int P { get; set; }
}

/// <summary>
/// Neither the class nor its override of P carries a marker; both count as exposed only through
/// BaseB.
/// </summary>
public class DerivedD : BaseB
{
    public override int P { get; set; }
    private int _w;
    /// <summary>
    /// Has no getter, so there is no value to show and discovery passes over it in spite of its
    /// marker.
    /// </summary>
    [ExposeProperty] public int WriteOnly { set => _w = value; }
    [ExposeField] public List<int> list = new();
}

/// <summary>
/// The open form cannot have instances and is left out of the class list, while a closed form such
/// as Generic&lt;int&gt; is kept.
/// </summary>
[ExposeClass]
public class Generic<T> : Behaviour
{
    [ExposeField] public T value;
}

public enum Mood { Calm = 1, Angry = -1, Happy = 2 }

/// <summary>
/// The widget test reads the rows by position, so the order of these fields matters: an enum, an
/// int, then a list, for which no special widget exists.
/// </summary>
[ExposeClass]
public class Widgets : Behaviour
{
    [ExposeField] public Mood mood;
    [ExposeField] public int count;
    [ExposeField] public List<int> numbers = new();
}

public class ExposureModelTests
{
    /// <summary>
    /// typeSource has to be replaced before the window is activated, so that it works from these
    /// types alone. With no arguments the window has no classes to list.
    /// </summary>
    internal static InGameEditorUI Editor(params Type[] types)
    {
        StaffGate.Override = _ => true;
        var ui = EditorWindowBuilder.Build();
        ui.typeSource = () => types;
        ui.GameObject.SetActive(true);
        return ui;
    }

    /// <summary>
    /// The object names are part of the expected results: they label the rows and form the path in
    /// the favourite keys.
    /// </summary>
    private static (GameObject p1, GameObject p2) Level()
    {
        var level = new GameObject("Level");
        var p1 = new GameObject("P1");
        p1.Transform.SetParent(level.Transform, false);
        p1.AddComponent<Probe>();
        var p2 = new GameObject("P2");
        p2.Transform.SetParent(level.Transform, false);
        p2.AddComponent<Probe>();
        return (p1, p2);
    }

    [Fact]
    public void Groups_instances_static_rows_and_methods_with_parameters_come_out_as_listed()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var (p1, p2) = Level();
        var ui = Editor(typeof(Probe));
        ui.CreateUI();

        // A member without GroupName goes under its class name, so "Probe" comes from the unnamed
        // members and "Utility" from s.
        Assert.Equal(new[] { "Probe", "Utility" }, ui.tree.groups.Keys);
        var probe = ui.tree.GetGroup("Probe");
        Assert.Equal(new[] { "P1", "P2" }, probe.groupInstances.Values.Select(i => i.cell.refs.text.Content));
        foreach (var gi in probe.groupInstances.Values)
        {
            Assert.Equal(25f, gi.cell.refs.indentedContent.OffsetMin.X);
            Assert.False(gi.cell.ChildrenVisible);
            // The static s is absent because it belongs to no instance, and Bad because of its
            // parameter.
            Assert.Equal(new[] { "a", "Ping()" }, gi.representations.Values.Select(c => c.refs.text.Content));
        }
        var utility = ui.tree.GetGroup("Utility");
        // A group that holds just static members has one shared STATIC row and no instance rows.
        Assert.Empty(utility.groupInstances);
        Assert.Equal("STATIC", utility.staticInstance.cell.refs.text.Content);
        Assert.Equal(new[] { "s" }, utility.staticInstance.representations.Values.Select(c => c.refs.text.Content));
        // Two notices, with two Probe instances alive.
        Assert.Equal(2, log.Lines.Count(l => l.Message == "Method 'Bad' has one or more parameters... This is not yet supported."));
    }

    [Fact]
    public void A_class_without_live_instances_has_no_rows_and_an_empty_list_says_so()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var ui = Editor(typeof(Probe), typeof(Plain));
        ui.CreateUI();
        // Probe has a static field, yet without a live instance not even that is listed. The
        // single group is the placeholder, which has no arrow since there is nothing to unfold.
        var only = Assert.Single(ui.tree.groups);
        Assert.Equal(InGameEditorUI.NothingToDisplay, only.Key);
        Assert.False(only.Value.cell.refs.arrowImage.GameObject.ActiveSelf);
        Assert.Contains(log.Lines, l => l.Message == ("Could not find instances of 'Plain': This type is not supported yet!"));
    }

    [Fact]
    public void Favourite_keys_name_the_class_member_and_instance()
    {
        using var host = new HeadlessHost();
        var (p1, _) = Level();
        var ui = Editor(typeof(Probe));
        ui.CreateUI();
        var full = typeof(Probe).FullName;
        // A new ObjectKey on the same component finds the row, so keys compare by the object they
        // wrap.
        var a = ui.tree.GetGroup("Probe").groupInstances[new ObjectKey(p1.GetComponent<Probe>())].representations.Values.First();
        // Key parts in order: class and member, then the path of objects and the component type.
        // The path keeps the same field on P1 and P2 apart; a static member ends in "_static"
        // instead.
        Assert.Equal("favorite-" + full + ".a_Level.P1.Probe", a.GetFavoriteKey());
        var s = ui.tree.GetGroup("Utility").staticInstance.representations.Values.Single();
        Assert.Equal("favorite-" + full + ".s_static", s.GetFavoriteKey());

        var cfg = ScriptableAsset.CreateInstance<InGameEditor>();
        cfg.Name = "Cfg";
        // An asset has no scene path, so its type, name and instance ID take that place. A plain
        // object gets an empty suffix.
        Assert.Equal("InGameEditor.Cfg." + cfg.GetInstanceID(), InGameEditorCell.FavoriteSuffix(cfg));
        Assert.Equal("", InGameEditorCell.FavoriteSuffix(new object()));
    }

    [Fact]
    public void Markers_are_inherited_write_only_properties_are_skipped_and_open_generics_are_not_listed()
    {
        var classes = ExposureDiscovery.FindExposedClasses(new[] { typeof(BaseB), typeof(DerivedD), typeof(Generic<>), typeof(Generic<int>), typeof(Plain) });
        // The order of the input is kept, and only the open generic drops out.
        Assert.Equal(new[] { typeof(BaseB), typeof(DerivedD), typeof(Generic<int>), typeof(Plain) }, classes);
        var props = ExposureDiscovery.FindExposedProperties(typeof(DerivedD));
        // P is declared in both classes but is listed once, under the derived type; WriteOnly is
        // left out.
        Assert.Equal(new[] { "P" }, props.Select(p => p.property.Name));
        Assert.Same(typeof(DerivedD), props[0].type);
        Assert.Equal("List<Int32>", ExposureDiscovery.ShortName(typeof(List<int>)));
        // Type arguments are shortened in turn, down to the innermost one.
        Assert.Equal("Dictionary<String, List<Int32>>", ExposureDiscovery.ShortName(typeof(Dictionary<string, List<int>>)));

        using var host = new HeadlessHost();
        new GameObject("D").AddComponent<DerivedD>();
        var ui = Editor(typeof(BaseB), typeof(DerivedD));
        ui.CreateUI();
        // The one DerivedD object is also a BaseB, so it gives rise to both groups.
        Assert.Equal(new[] { "BaseB", "DerivedD" }, ui.tree.groups.Keys);
    }

    [Fact]
    public void The_widget_is_chosen_by_the_member_type()
    {
        using var host = new HeadlessHost();
        new GameObject("W").AddComponent<Widgets>();
        var ui = Editor(typeof(Widgets));
        ui.CreateUI();
        var rows = ui.tree.GetGroup("Widgets").groupInstances.Values.Single().representations.Values.ToArray();
        Assert.IsType<EnumSerialization>(rows[0].typeSerialization);
        Assert.IsType<IntSerialization>(rows[1].typeSerialization);
        Assert.IsType<UnknownSerialization>(rows[2].typeSerialization);
    }

    [Fact]
    public void Favourites_copy_unmark_from_the_copy_and_area_height()
    {
        using var host = new HeadlessHost();
        var (p1, _) = Level();
        var ui = Editor(typeof(Probe));
        ui.CreateUI();
        var a = ui.tree.GetGroup("Probe").groupInstances[new ObjectKey(p1.GetComponent<Probe>())].representations.Values.First();
        a.SetFavorite();
        var copy = ui.FindFavoriteCell(a.representation, a.instance);
        // The copy stands outside the tree, so its label names the instance in brackets, or
        // "Static" where there is none.
        Assert.Equal("[P1] a", copy.refs.text.Content);
        Assert.True(ui.favoriteView.ActiveSelf);
        var s = ui.tree.GetGroup("Utility").staticInstance.representations.Values.Single();
        s.SetFavorite();
        Assert.Equal("[Static] s", ui.FindFavoriteCell(s.representation, null).refs.text.Content);
        // Two favourites at 156 each make 312. Shrinking brings the area to 0, and the second
        // toggle restores it for the steps that follow.
        Assert.Equal(156f * 2, ui.FavoriteAreaHeight);
        ui.ToggleFavoriteShrink();
        Assert.Equal(0f, ui.FavoriteAreaHeight);
        ui.ToggleFavoriteShrink();

        // Unmarking the copy updates the tree row's mark too.
        Assert.True(a.refs.favSelectedImg.ActiveSelf);
        // The copy and the tree row stand for one favourite, so unmarking the copy must also
        // change the row's two images and the stored flag.
        copy.UnsetFavorite();
        Assert.Null(ui.FindFavoriteCell(a.representation, a.instance));
        Assert.False(a.refs.favSelectedImg.ActiveSelf);
        Assert.True(a.refs.favNotSelectedImg.ActiveSelf);
        Assert.False(DataCache.GetBool(a.GetFavoriteKey(), false));
        // With the last favourite gone the whole favourites view is hidden.
        ui.FindFavoriteCell(s.representation, null).UnsetFavorite();
        Assert.False(ui.favoriteView.ActiveSelf);
    }

    [Fact]
    public void A_fresh_store_opens_the_log_pane_and_switch_remembers_the_editor()
    {
        using var host = new HeadlessHost();
        StaffGate.Override = _ => true;
        var editor = InGameEditor.Instance;
        editor.Show();
        var ui = editor.EditorCanvas;
        Assert.True(ui.logContainer.ActiveSelf && ui.consoleFooter.ActiveSelf && ui.consoleElements.ActiveSelf);
        Assert.True(ui.parametersButton.Interactable);
        Assert.True(ui.logsImage.ActiveSelf);
        editor.Switch();
        // The default passed is true, so reading false proves that Switch stored a value.
        Assert.False(DataCache.GetBool(InGameEditor.DisplayConsoleByDefaultKey, true));
        // Hiding and showing makes the window choose its pane again, this time from the stored
        // choice.
        editor.Hide();
        editor.Show();
        Assert.True(ui.editor.ActiveSelf);
        Assert.False(ui.logContainer.ActiveSelf);
    }

    [Fact]
    public void Without_the_gate_nothing_is_made_and_editor_open_changes_nothing()
    {
        using var host = new HeadlessHost();
        var editor = InGameEditor.Instance;
        // The gate has not been opened in this test, so starting the game must create no window,
        // and neither must the command below.
        editor.OnGameStart();
        Assert.Null(editor.EditorCanvas);
        new OpenInGameEditorConsoleCommand().Execute();
        Assert.Empty(EngineObject.FindObjectsOfType<InGameEditorUI>(true));

        var placed = new GameObject("Counter").AddComponent<FPSCounter>();
        Assert.False(placed.GameObject.ActiveSelf);

        // A window placed in a scene goes away two frames after it shows.
        StaffGate.Override = _ => true;
        var ui = EditorWindowBuilder.Build();
        // The window is built with the gate open and the gate shut before activation, so it finds
        // the gate closed when it starts.
        StaffGate.Override = _ => false;
        ui.GameObject.SetActive(true);
        host.Step(3);
        Assert.True(ui.IsDestroyed);
    }

    /// <summary>
    /// The position sets anchor and pivot alike: bottom right is (1, 0), top centre (0.5, 1).
    /// Corners use the square picture at 200 by 200, the centre the wide one at 600 by 162.
    /// </summary>
    [Theory]
    [InlineData(EditorButtonPosition.BottomRight, true, true, 1f, 0f, 200f, 200f)]
    [InlineData(EditorButtonPosition.TopCenter, true, false, 0.5f, 1f, 600f, 162f)]
    [InlineData(EditorButtonPosition.TopLeft, false, true, 0f, 1f, 200f, 200f)]
    public void The_open_button_takes_its_corner_and_picture(EditorButtonPosition pos, bool invisible, bool square, float ax, float ay, float w, float h)
    {
        using var host = new HeadlessHost();
        var ui = Editor();
        // These settings are read by SetupButton, so it must be called again after each change to
        // them, as is done below for enabled.
        var v = InGameEditor.Instance.openEditorButtonVariables;
        v.position = pos;
        v.isInvisible = invisible;
        ui.SetupButton();
        var r = ui.openButtonRefs;
        Assert.Equal(square, r.squareSprite.ActiveSelf);
        Assert.Equal(!square, r.rectSprite.ActiveSelf);
        Assert.Equal(new Vector2(ax, ay), r.openButtonRect.AnchorMin);
        Assert.Equal(new Vector2(ax, ay), r.openButtonRect.Pivot);
        // Its pivot sits on the anchor once placed, so the size is what the upper offset set.
        Assert.Equal(new Vector2(w, h), r.openButtonRect.SizeDelta);
        Assert.Equal(Vector2.Zero, r.openButtonRect.AnchoredPosition);
        // An invisible button only has its alpha at 0; its object stays active. Clearing enabled
        // is what deactivates the object.
        Assert.Equal(invisible ? 0f : 1f, r.openButtonAlphaGroup.Alpha);
        Assert.True(r.openButtonRect.GameObject.ActiveSelf);
        v.enabled = false;
        ui.SetupButton();
        Assert.False(r.openButtonRect.GameObject.ActiveSelf);
    }

    [Fact]
    public void Three_rebuild_requests_in_a_frame_run_one_routine_of_three_rebuilds()
    {
        using var host = new HeadlessHost();
        var ui = Editor();
        // Lets the rebuilds started by opening the window run out, so the counter starts from
        // rest.
        host.Step(4);
        ui.rowRebuilds = 0;
        ui.RebuildLayout();
        ui.RebuildLayout();
        ui.RebuildLayout();
        // The first request rebuilds at once and the other two join the routine already running.
        Assert.Equal(1, ui.rowRebuilds);
        host.Step(3);
        // The routine adds one rebuild in each of two later frames and then ends: 1 + 2 = 3. The
        // next request therefore starts a new routine and brings the count to 4 immediately.
        Assert.Equal(3, ui.rowRebuilds);
        ui.RebuildLayout();
        Assert.Equal(4, ui.rowRebuilds);
    }
}
