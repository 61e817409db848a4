/*
 * Works the debug console through its buttons and reads back the labels a user could see. With
 * StaffGate.Override open, a ConsoleDisplayer has its panel ready in ConsoleDisplayer.Panel after
 * one frame; with the gate closed, Panel stays null. The tests therefore set the gate, add the
 * displayer and step the host, and step again after a press before they read titles, tabs or rows.
 */
using Engine;
using Engine.UI;
using Platform.DevConsole;
using Trevik.InGame.Editor;
using Trevik.Services.UI.UltimateConsole;

namespace SkarnelRace.Tests.devtools.kit;

/// <summary>The debug console on screen: its button, tabs, the object search and detail views, and the gate.</summary>
public class ConsolePanelTests
{
    /// <summary>
    /// Counts only texts active in the hierarchy, so rows of a hidden tab can't satisfy a check.
    /// </summary>
    private static IEnumerable<string> Labels(DebugConsolePanel p) =>
        p.rows.GetComponentsInChildren<Text>().Where(t => t.GameObject.ActiveInHierarchy).Select(t => t.Content);

    /// <summary>
    /// Needs the exact name of an active row and throws when there is none. The button may sit on
    /// the row itself or below it.
    /// </summary>
    private static void Press(DebugConsolePanel p, string rowName)
    {
        var row = p.rows.GetComponentsInChildren<Transform>().First(t => t.GameObject.ActiveInHierarchy && t.Name == rowName);
        row.GameObject.GetComponentInChildren<Button>().OnClick.Invoke();
    }

    [Fact]
    public void Without_the_gate_there_is_no_button_and_nothing_opens()
    {
        using var host = new HeadlessHost();
        StaffGate.Override = null;
        var displayer = new GameObject("Console").AddComponent<ConsoleDisplayer>();
        // Even an explicit request to enable the console must not create a panel while the gate is
        // closed.
        displayer.Enable(true);
        host.Step(1);
        Assert.Null(ConsoleDisplayer.Panel);
        Assert.False(displayer.OpenConsole());
        Assert.Empty(EngineObject.FindObjectsOfType<DebugConsolePanel>());
    }

    [Fact]
    public void The_button_opens_the_commands_and_a_command_s_view_shows_in_the_view_tab()
    {
        using var host = new HeadlessHost();
        StaffGate.Override = _ => true;
        Log.WriteToConsole = false;
        // Gives the object search something to list; its row is pressed below.
        new GameObject("Level");
        var displayer = new GameObject("Console").AddComponent<ConsoleDisplayer>();
        host.Step(1);
        var p = ConsoleDisplayer.Panel;
        Assert.NotNull(p);
        Assert.True(p.floatingButton.ActiveSelf);
        Assert.True(p.fpsCounter.ActiveSelf);
        Assert.False(p.panel.ActiveSelf);

        p.floatingButton.GetComponent<Button>().OnClick.Invoke();
        host.Step(1);
        Assert.True(p.panel.ActiveSelf);
        Assert.False(p.floatingButton.ActiveSelf);
        Assert.Equal(DebugConsolePanel.Tab.Commands, p.CurrentTab);
        Assert.Contains("Search Object", Labels(p));
        Assert.Contains("Scene", Labels(p));

        // Command rows are named by their full path, though the label shows only the last part,
        // "Search Object".
        Press(p, "Scene/Search Object");
        host.Step(1);
        Assert.Equal(DebugConsolePanel.Tab.View, p.CurrentTab);
        Assert.Equal("Search", p.titleLabel.Content);
        Assert.Contains("Level", Labels(p));

        Press(p, "Button Level");
        host.Step(1);
        Assert.Equal("Detail", p.titleLabel.Content);
        Assert.Contains("▾ Settings", Labels(p));

        // Back returns from the detail view to the search view it was opened from.
        p.backButton.OnClick.Invoke();
        host.Step(1);
        Assert.Equal("Search", p.titleLabel.Content);
        p.ShowTab(DebugConsolePanel.Tab.Commands);
        Assert.Contains("Search Object", Labels(p));

        // The gate closing closes the panel at the next frame.
        StaffGate.Override = _ => false;
        host.Step(1);
        Assert.False(p.panel.ActiveSelf);
        Assert.False(ConsoleDisplayer.Console.IsOpen);
        // Enabling again with the gate closed must not bring the button back.
        displayer.Enable(true);
        Assert.False(p.floatingButton.ActiveSelf);
    }

    [Fact]
    public void The_panel_keeps_inside_the_safe_area_and_counts_frames()
    {
        using var host = new HeadlessHost();
        StaffGate.Override = _ => true;
        // Leaves 54 units free below and 48 above on a height of 960. The anchors are fractions of
        // that height: 54 / 960 = 0.05625 and 1 - 48 / 960 = 0.95.
        Screen.SafeArea = new Rect(0, 54, 540, 960 - 54 - 48);
        new GameObject("Console").AddComponent<ConsoleDisplayer>();
        host.Step(1);
        var p = ConsoleDisplayer.Panel;
        var safe = (RectTransform)p.panel.Transform.Parent;
        Assert.Equal(54f / 960f, safe.AnchorMin.Y, 4);
        Assert.Equal(1f - 48f / 960f, safe.AnchorMax.Y, 4);
        host.StepSeconds(1f);
        Assert.EndsWith(" fps", p.fpsLabel.Content);
        // "-- fps" also ends in " fps", so the check above would pass before a rate was measured.
        Assert.NotEqual("-- fps", p.fpsLabel.Content);
    }
}
