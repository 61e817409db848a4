using Engine;
using Engine.Raylib;
using Engine.UI;
using Trevik.InGame.Editor;
using Trevik.Services.UI.UltimateConsole;

namespace StaffToolsShots;

/// <summary>A probe with one member of each common kind, for the editor's rows and value widgets.</summary>
[ExposeClass]
public sealed class TuningProbe : Behaviour
{
    [ExposeField] public int laps = 3;
    [ExposeField(Slider = true, Min = 0, Max = 20)] public float speed = 12.5f;
    [ExposeField(Shifter = true, ShifterValue = 5)] public uint coins = 250;
    [ExposeField] public bool ghosts = true;
    [ExposeField] public string rider = "Skarn";
    [ExposeMethod] public void ResetRace() => Log.Info("Race reset");
}

/// <summary>
/// Opens one staff tool with the gate faked open and lets the host save the frame:
/// "console" (the log console), "editor" (the editor's rows), "widget" (a value widget as a favourite),
/// "debug" (the debug console with the object search).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string what = args.Length > 0 && !args[0].StartsWith("--") ? args[0] : "console";
        var options = RaylibHostOptions.Parse(args.Where(a => a != what).ToArray());
        // The game's data variable, so that a test keeps what the tools store out of the user's folder.
        options.Identity = new ApplicationIdentity
        {
            ProductName = "Skarnel Race staff tools",
            DataFolderName = "skarnel-race-staff-tools",
            DataDirectoryVariable = "SKARNEL_DATA_DIR",
        };
        StaffGate.Override = _ => true;
        RaylibHost host;
        try
        {
            host = new RaylibHost(options, prepare: () =>
            {
                // The host's set-up resets the engine, and with it any stand-in: fake the gate after it.
                StaffGate.Override = _ => true;
                SceneManager.Register(0, "StaffTools", _ => Build(what));
                SceneManager.LoadScene(0);
            });
        }
        catch (WindowUnavailableException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 3;
        }
        using (host)
        {
            RaylibClipboard.Install();
            host.Run();
        }
        return 0;
    }

    private static void Build(string what)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.32f, 0.55f, 0.75f, 1f);
        var level = new GameObject("Level");
        for (int i = 1; i <= 2; i++)
        {
            var p = new GameObject("Probe" + i).AddComponent<TuningProbe>();
            p.Transform.SetParent(level.Transform, false);
        }
        var driver = new GameObject("ShotDriver").AddComponent<ShotDriver>();
        driver.what = what;
    }

    private sealed class ShotDriver : Behaviour
    {
        public string what;
        private int _frame;

        protected override void Update()
        {
            _frame++;
            if (_frame == 2) Open();
            if (_frame == 4 && what == "widget") OpenWidget();
        }

        private void Open()
        {
            if (what == "debug")
            {
                var d = new GameObject("ConsoleDisplayer").AddComponent<ConsoleDisplayer>();
                d.OpenConsole();
                ConsoleDisplayer.Console.Run("Scene/Search Object");
                return;
            }
            var ui = InGameEditor.Instance.EditorCanvas;
            ui.GameObject.SetActive(true);
            Log.Info("Staff tools opened");
            Log.Warning("Remote settings: using the cached copy (no network)");
            Log.Error("Chat service: no response from request");
            for (int i = 0; i < 30; i++) Log.Info($"Frame step {i}: 60 fps, 1.2 ms work");
            Log.Info("Multi-line entry\n  at Race.Start()\n  at Game.Update()");
            InGameEditor.Instance.Show();
            var console = (LogSystem)ui.console;
            console.Transfer();
            bool logs = ui.logContainer.ActiveSelf;
            if ((what == "console") != logs) InGameEditor.Instance.Switch();
            if (what != "console") { ui.SetAllGroupsVisibility(true); ui.SetAllInstancesVisibility(true); }
        }

        private void OpenWidget()
        {
            var ui = InGameEditor.Instance.EditorCanvas;
            foreach (var cell in ui.GetComponentsInChildren<InGameEditorCell>())
                if (!cell.isInFavoriteView && cell.fieldInfo?.Name == "speed") { cell.SetFavorite(); break; }
        }
    }
}
