/*
 * Holds the staff debug console: who may see it, which commands it has, and the views that inspect
 * and edit live scene objects. ConsoleDisplayer keeps a static Console and a Panel built on
 * demand, and asks IsUserAllowed before showing either. NewConsole fills a console through
 * StaffConsoleCommands.RegisterAll, at first use and again after an engine reset. The search
 * command pushes a list of root objects onto that console, and selecting one hands it to the
 * detail view, which uses reflection to build inputs for its fields and buttons for its methods.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using Engine;
using Engine.UI;
using Platform.DevConsole;
using Trevik.InGame.Editor;

namespace Trevik.Services.UI.UltimateConsole;

/// <summary>Tells the scene whether the debug console may show, and opens it only for staff.</summary>
public class ConsoleDisplayer : Behaviour
{
    public readonly UIEvent<bool> OnActivateConsoleEvent = new();

    /// <summary>The debug console of the game; one per run.</summary>
    public static DebugConsole Console { get; private set; } = NewConsole();

    /// <summary>
    /// The property initialiser has already built the first console when this body runs. The hook
    /// replaces it and forgets the panel, so a new run does not keep a panel that was built around
    /// the old console.
    /// </summary>
    static ConsoleDisplayer() => EngineRuntime.AddResetHook(static () => { Console = NewConsole(); Panel = null; });

    private static DebugConsole NewConsole()
    {
        // The gate is a delegate, so StaffGate is asked whenever the console calls it, not once
        // when the console is built.
        var c = new DebugConsole { Gate = () => StaffGate.IsAllowed() };
        StaffConsoleCommands.RegisterAll(c);
        return c;
    }

    protected override void Awake() => Enable(IsUserAllowed(""));

    /// <summary>Tells the scene whether the console may show; the on-screen panel's button follows, and appears only on a yes.</summary>
    public void Enable(bool on)
    {
        // The gate is asked again here, so a caller passing true cannot show the console alone.
        // The event is raised for a no as well, which lets listeners hide what they showed
        // earlier.
        bool allowed = on && IsUserAllowed("");
        OnActivateConsoleEvent.Invoke(allowed);
        if (allowed && !Panel) Panel = DebugConsolePanel.Build(Console);
        if (Panel) Panel.ShowButton(allowed);
    }

    /// <summary>The console on screen, built the first time the gate says yes.</summary>
    public static DebugConsolePanel Panel { get; private set; }

    /// <summary>
    /// Enable makes its own check with an empty id, so the button appears only when both that check
    /// and the one for userId say yes.
    /// </summary>
    public void OnUserLoggedIn(string userId) => Enable(IsUserAllowed(userId));

    /// <summary>Opens the console; refused when the gate says no.</summary>
    public bool OpenConsole()
    {
        if (!IsUserAllowed("")) return false;
        // Before any panel has been built, the console is opened directly.
        return Panel ? Panel.Open() : Console.Open();
    }

    /// <summary>
    /// An override changes the answer for Awake, Enable, OnUserLoggedIn and OpenConsole, but not
    /// for the console's own Gate, which calls StaffGate directly.
    /// </summary>
    public virtual bool IsUserAllowed(string userId) => StaffGate.IsAllowed(userId);
}

/// <summary>Every console command of the game. Ad-mediation commands register here when they exist.</summary>
public static class StaffConsoleCommands
{
    /// <summary>
    /// Runs once for each console built and creates new command objects, so state held in a
    /// command, such as the search view, does not pass to the next console.
    /// </summary>
    public static void RegisterAll(DebugConsole console)
    {
        console.Register(new CoinsConsoleCommand());
        console.Register(new OpenInGameEditorConsoleCommand());
        console.Register(new EraseDataConsoleCommand());
        console.Register(new HideConsoleConsoleCommand());
        console.Register(new TrevikSearchSceneObjectCommand());
        console.Register(new DailySkipDayConsoleCommand());
        console.Register(new DailyClockPrintConsoleCommand());
        console.Register(new DailyChangeRaceConsoleCommand());
        console.Register(new ShopUnlockAllItemsConsoleCommand());
        console.Register(new ShopLockAllItemsConsoleCommand());
        console.Register(new ShopSetItemConsoleCommand());
        // Ad-mediation commands: register them here.
    }
}

/// <summary>Reloads the active scene two frames later. Stored data is not touched.</summary>
public sealed class EraseDataConsoleCommand : ConsoleCommand
{
    public override string Name => "App/Restart";
    public override void SetDefaultValues() { }
    public override void OnValuesLoaded() { }
    public override void OnValueChanged(string fieldName) { }
    public override void Execute() => RestartApp();

    /// <summary>
    /// A command is not a Behaviour and cannot run a routine itself, so a temporary object is
    /// created to host it.
    /// </summary>
    public static void RestartApp()
    {
        var host = new GameObject("Restart").AddComponent<RoutineHost>();
        host.StartRoutine(Reload(host));
    }

    private static IEnumerator Reload(RoutineHost host)
    {
        yield return null;
        yield return null;
        // The name is read after the wait, so the scene that is active at that moment is the one
        // reloaded. The host has done its work by then and is destroyed before the load is
        // requested.
        var name = SceneManager.GetActiveScene().Name;
        EngineObject.Destroy(host.GameObject);
        SceneManager.LoadScene(name);
    }

    private sealed class RoutineHost : Behaviour { }
}

public sealed class HideConsoleConsoleCommand : ConsoleCommand
{
    public override string Name => "App/Hide Console";

    /// <summary>
    /// Turning the displayers off raises their event with false and hides the panel's button; the
    /// second call deals with the editor's own button and frame-rate counter.
    /// </summary>
    public override void Execute()
    {
        foreach (var d in EngineObject.FindObjectsOfType<ConsoleDisplayer>()) d.Enable(false);
        InGameConsoleAutoSetup.HideAllConsoleRelatedStuff();
    }
}

public static class InGameConsoleAutoSetup
{
    /// <summary>One frame later, hides the floating button and the frame-rate counter where they show.</summary>
    public static void HideAllConsoleRelatedStuff()
    {
        var ui = EngineObject.FindObjectOfType<InGameEditorUI>();
        if (ui == null) return;
        // The routine is hosted by the editor UI because a static class cannot run one; without
        // such a UI in the scene there is nothing to hide.
        ui.StartRoutine(Hide(ui));
    }

    private static IEnumerator Hide(InGameEditorUI ui)
    {
        yield return null;
        var button = ui.openButtonRefs.openButtonRect?.GameObject;
        if (button != null && button.ActiveInHierarchy) button.SetActive(false);
        var fps = ui.FPSCounterRef?.GameObject;
        if (fps != null && fps.ActiveInHierarchy) fps.SetActive(false);
    }
}

/// <summary>Searches the scene's objects and opens one in the detail view.</summary>
public sealed class TrevikSearchSceneObjectCommand : ConsoleCommand
{
    public override string Name => "Scene/Search Object";
    internal TrevikSearchSceneObjectViewBuilder _trvkViewBuilder;

    public override void Execute()
    {
        _trvkViewBuilder ??= new TrevikSearchSceneObjectViewBuilder();
        // Set because the result is a view pushed onto this same console, which has to stay open
        // to show it.
        CloseAfterExecution = false;
        // The builder is kept between runs, so its list is rebuilt each time to match the objects
        // now in the scene.
        _trvkViewBuilder.Rebuild();
        ConsoleDisplayer.Console.Push(_trvkViewBuilder);
    }
}

public sealed class TrevikSearchSceneObjectViewBuilder : ConsoleView
{
    internal readonly TrevikSceneObjectDetailViewBuilder _trvkDetailViewBuilder = new();

    public TrevikSearchSceneObjectViewBuilder() : base("Search") { }

    /// <summary>
    /// Lists only the root objects of the active scene, not their children. Each button carries its
    /// object in Tag as well as in its click handler.
    /// </summary>
    public void Rebuild()
    {
        Clear();
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
        {
            var go = root;
            AddButton(go.Name, () => OnSelectSceneObject(go)).Tag = go;
        }
    }

    public void OnSelectSceneObject(GameObject go)
    {
        // The detail view is filled before it is pushed, so it never appears with the previous
        // object's content. If this view is not attached to a console, nothing is pushed.
        _trvkDetailViewBuilder.SetObject(go);
        Console?.Push(_trvkDetailViewBuilder);
    }
}

/// <summary>The fields and methods of an object's components, per class level; fields edit on the level that declares them.</summary>
public sealed class TrevikSceneObjectDetailViewBuilder : ConsoleView
{
    /// <summary>
    /// The walk up the base classes stops at the first type found here, which keeps engine members
    /// out of the view.
    /// </summary>
    public static readonly Type[] Blacklist = { typeof(Behaviour), typeof(Component), typeof(EngineObject), typeof(object) };
    private bool alreadyInit;
    public bool showBaseClasses;
    private GameObject _object;

    public TrevikSceneObjectDetailViewBuilder() : base("Detail") { }

    public void SetObject(GameObject go)
    {
        _object = go;
        RebuildView();
    }

    public sealed record Level(Type type, FieldInfo[] fieldInfos);
    public sealed record ComponentRecord(string name, Component component, List<Level> levels);

    /// <summary>
    /// Splits each component into levels, most derived first: for B : A : Behaviour the levels are
    /// B and then A. DeclaredOnly gives each level just its own fields, so no field is listed twice
    /// and private base fields are still found. A component whose own type is in Blacklist gets no
    /// levels, and a missing object gives an empty list.
    /// </summary>
    public List<ComponentRecord> AnalyzeSceneObject()
    {
        var list = new List<ComponentRecord>();
        if (_object == null) return list;
        foreach (var c in _object.GetComponents<Component>())
        {
            var levels = new List<Level>();
            for (var t = c.GetType(); t != null && !Blacklist.Contains(t); t = t.BaseType)
                levels.Add(new Level(t, t.GetFields(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)));
            list.Add(new ComponentRecord(c.GetType().Name, c, levels));
        }
        return list;
    }

    public void RebuildView()
    {
        // The first build sets showBaseClasses to false, whatever it held before; later rebuilds
        // keep the checkbox's choice, also when another object is selected.
        if (!alreadyInit)
        {
            showBaseClasses = false;
            alreadyInit = true;
        }
        Clear();
        var settings = AddCategory("Settings");
        AddCheckbox("Show base classes", showBaseClasses, v => { showBaseClasses = v; RebuildView(); }, settings);
        foreach (var rec in AnalyzeSceneObject())
        {
            var top = AddCategory(rec.name);
            // Take(1) keeps the most derived level, and copes with a component that has no levels.
            foreach (var level in showBaseClasses ? rec.levels : rec.levels.Take(1))
            {
                var vars = AddCategory(level.type.Name + " Variables", top);
                AddText("<size=110%>" + level.type.Name + "<size=85%>\n", vars);
                foreach (var f in level.fieldInfos) FieldNode(vars, rec.component, f);
                DisplayMethods(AddCategory(level.type.Name + " Methods", top), rec.component, level.type);
            }
            CollapseAllChildren(top);
        }
    }

    /// <summary>
    /// The value is read once, when the view is built, so a field that changes later shows its old
    /// value until the next rebuild. Static fields are read and written with a null target.
    /// </summary>
    private void FieldNode(ConsoleNode parent, Component c, FieldInfo f)
    {
        object target = f.IsStatic ? null : c;
        string value = Convert.ToString(f.GetValue(target), CultureInfo.InvariantCulture) ?? string.Empty;
        var t = f.FieldType;
        if (t == typeof(int) || t == typeof(uint) || t == typeof(float) || t == typeof(double))
            AddTextInput(f.Name, value, true, text =>
            {
                // Each branch yields a boxed value of exactly the field's type, or null when the
                // text does not parse, and null means no write. For a uint field "12" is stored,
                // while "-1" leaves the field as it was. Invariant culture matches the way the
                // value was formatted above.
                object parsed = t == typeof(int) ? (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : null)
                    : t == typeof(uint) ? (uint.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var u) ? u : null)
                    : t == typeof(float) ? (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var fl) ? fl : null)
                    : (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : null);
                // The field of the level that listed it, so a private base field is reached.
                if (parsed != null) f.SetValue(target, parsed);
            }, f.Name, parent);
        else if (t == typeof(bool)) AddCheckbox(f.Name, value.ToLowerInvariant() == "true", v => f.SetValue(target, v), parent);
        else if (t == typeof(string)) AddTextInput(f.Name, value, false, text => f.SetValue(target, text), f.Name, parent);
        else AddText("<alpha=#66>" + GetTypeName(t) + "<alpha=#FF> " + f.Name + " = " + value + "\n\n", parent);
    }

    /// <summary>
    /// Lists only what this level declares, so inherited methods appear under their own level.
    /// Static groups pass a null target, since they need no instance.
    /// </summary>
    public void DisplayMethods(ConsoleNode parent, object o, Type t)
    {
        if (o == null) return;
        const BindingFlags D = BindingFlags.DeclaredOnly;
        Category(parent, "Public Methods", o, t.GetMethods(D | BindingFlags.Instance | BindingFlags.Public), "public ");
        Category(parent, "Non-Public Methods", o, t.GetMethods(D | BindingFlags.Instance | BindingFlags.NonPublic), "");
        Category(parent, "Public Static Methods", null, t.GetMethods(D | BindingFlags.Static | BindingFlags.Public), "public static ");
        Category(parent, "Non-Public Static Methods", null, t.GetMethods(D | BindingFlags.Static | BindingFlags.NonPublic), "static ");
    }

    private void Category(ConsoleNode parent, string name, object target, MethodInfo[] methods, string prefix)
    {
        var cat = AddCategory(name, parent);
        // A button supplies no arguments, so only parameterless methods qualify. IsSpecialName
        // drops property and event accessors, and methods with open generic parameters are left
        // out because reflection cannot invoke them.
        foreach (var m in methods.Where(m => m.GetParameters().Length == 0 && !m.IsSpecialName && !m.ContainsGenericParameters).OrderBy(m => m.Name, StringComparer.Ordinal))
        {
            string label = "<alpha=#66>" + prefix + "<alpha=#FF>" + GetTypeName(m.ReturnType) + " " + m.Name + "()";
            // The same signature as the label without the markup, for the log.
            string print = prefix + GetTypeName(m.ReturnType) + " " + m.Name + "()";
            var method = m;
            AddButton(label, () =>
            {
                object result;
                // Reflection wraps whatever the method throws, so the inner exception is logged
                // and the console carries on.
                try { result = method.Invoke(method.IsStatic ? null : target, null); }
                catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex); return; }
                if (method.ReturnType == typeof(void) || result == null) return;
                string text = Convert.ToString(result, CultureInfo.InvariantCulture) ?? string.Empty;
                // Every line of the result is indented by a tab, so a multi-line value stays
                // grouped under its heading.
                Log.Info("Invoking: " + print + "\n\t" + text.Replace("\n", "\n\t"));
            }, cat);
        }
    }

    /// <summary>A short name from generic arguments: "List&lt;String&gt;", "Bar" for a nested class.</summary>
    public static string GetTypeName(Type t) => ExposureDiscovery.ShortName(t);
}
