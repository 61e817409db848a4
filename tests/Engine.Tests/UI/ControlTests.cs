/*
 * Drives toggles, sliders, input fields and dropdowns from code and through simulated pointer and
 * keyboard input, and checks both their state and the events they raise. Listeners append to
 * lists, so a test can tell a silent change from a reported one and also see the order and number
 * of reports. Input is given to the headless host or to the static input state and takes effect
 * when the host runs a frame. The last test checks that a listener stored by method name follows
 * its button into a copy.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// Middle of the 540x960 window in pixels, where a control anchored at the canvas centre with
    /// no offset lies.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);

    /// <summary>
    /// The toggle is switched off before it joins the group, and the listener is added last, so the
    /// set-up leaves nothing in the log.
    /// </summary>
    private static Toggle MakeToggle(Component parent, string name, ToggleGroup group, List<string> log)
    {
        var rt = Ui.Rect(parent, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        rt.GameObject.AddComponent<Image>();
        var t = rt.GameObject.AddComponent<Toggle>();
        t.SetIsOnWithoutNotify(false);
        t.Group = group;
        t.OnValueChanged.AddListener(on => log.Add(name + "=" + on));
        return t;
    }

    [Fact]
    public void SettingControlsFromCodeWithoutNotifyFiresNothing()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var log = new List<string>();
        var group = canvas.GameObject.AddComponent<ToggleGroup>();
        var a = MakeToggle(canvas, "a", group, log);
        var b = MakeToggle(canvas, "b", group, log);

        a.SetIsOnWithoutNotify(true);
        b.SetIsOnWithoutNotify(true); // the group turns a off, silently too
        Assert.Empty(log);
        Assert.False(a.IsOn);
        Assert.True(b.IsOn);

        a.IsOn = true;
        // The group switches the other toggle off before the chosen one reports, so a listener to
        // the second event already finds b off.
        Assert.Equal(new[] { "b=False", "a=True" }, log);

        var slider = canvas.GameObject.AddComponent<Slider>();
        var values = new List<float>();
        // Added before the range is set, so the list below also shows that changing the maximum
        // and the whole-number mode reports nothing.
        slider.OnValueChanged.AddListener(values.Add);
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        slider.SetValueWithoutNotify(3.6f);
        // Whole numbers round the silent value too: 3.6 becomes 4.
        Assert.Equal(4f, slider.Value);
        slider.Value = 42;
        // 42 is cut to the maximum of 10, and the listener gets the cut value. The earlier silent
        // 4 does not appear.
        Assert.Equal(new[] { 10f }, values);

        var field = new GameObject("field", typeof(RectTransform)).AddComponent<InputField>();
        var texts = new List<string>();
        field.OnValueChanged.AddListener(texts.Add);
        field.SetTextWithoutNotify("quiet");
        Assert.Equal("quiet", field.Text);
        Assert.Empty(texts);

        var dd = new GameObject("dd", typeof(RectTransform)).AddComponent<Dropdown>();
        var picks = new List<int>();
        dd.OnValueChanged.AddListener(picks.Add);
        dd.AddOptions(new[] { "one", "two" });
        dd.SetValueWithoutNotify(1);
        dd.SetValueWithoutNotify(-5);
        // Values below -1 are raised to -1, not to the first row at 0.
        Assert.Equal(-1, dd.Value);
        Assert.Empty(picks);
    }

    [Fact]
    public void SliderFollowsTheDragAlongItsArea()
    {
        using var host = new HeadlessHost();
        Ui.Events();
        var canvas = Ui.Canvas();
        var rt = Ui.Rect(canvas, "slider", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 100));
        rt.GameObject.AddComponent<Image>();
        var slider = rt.GameObject.AddComponent<Slider>();
        var fill = Ui.Fill(rt, "fill");
        slider.FillRect = fill;
        slider.MinValue = 0;
        slider.MaxValue = 100;
        host.Step();

        // The area spans screen x 70..470; press at 3/4 and drag to the far left.
        host.PointerDown(new Vector2(370, 480));
        host.Step();
        // The press itself sets the value, before any movement: (370 - 70) / 400 = 0.75 of the
        // range 0 to 100.
        Assert.Equal(75f, slider.Value, 1);
        // The fill shows the value through its right anchor, set to the share of the range and not
        // to the value itself.
        Assert.Equal(0.75f, fill.AnchorMax.X, 3);
        // This point is outside the slider, whose left edge is at 70. The drag keeps hold of the
        // slider, and the value stops at the minimum.
        host.PointerMove(new Vector2(0, 480));
        host.Step();
        host.PointerUp(new Vector2(0, 480));
        host.Step();
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void InputFieldTakesTypedTextWhileFocusedAndEndsOnReturn()
    {
        using var host = new HeadlessHost();
        Ui.Events();
        var canvas = Ui.Canvas();
        var rt = Ui.Rect(canvas, "field", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 100));
        rt.GameObject.AddComponent<Image>();
        var field = rt.GameObject.AddComponent<InputField>();
        field.TextComponent = Ui.Fill(rt, "text").GameObject.AddComponent<Text>();
        field.CharacterLimit = 5;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        Input.ReportChar('x'); // not focused yet: ignored
        host.Step();
        Assert.Equal("", field.Text);

        host.Tap(Centre);
        Assert.True(field.IsFocused);
        foreach (var c in "abcdefg") Input.ReportChar(c);
        host.Step();
        // Seven characters arrive in one frame, and those past the limit of five are dropped.
        Assert.Equal("abcde", field.Text);
        host.PressKey(Key.Backspace);
        Assert.Equal("abcd", field.Text);
        Assert.Equal("abcd", field.TextComponent.Content);

        host.PressKey(Key.Return);
        Assert.False(field.IsFocused);
        // Return ends the edit and reports the text once, without adding a line break to it.
        Assert.Equal(new[] { "abcd" }, ended);

        // A press elsewhere also ends editing.
        host.Tap(Centre);
        // The field covers x 120 to 420 and y 455 to 505, so this press misses it. The end is
        // reported again although the text did not change in between.
        host.Tap(new Vector2(10, 10));
        Assert.Equal(new[] { "abcd", "abcd" }, ended);
    }

    [Fact]
    public void DropdownOpensAListAndAPickedRowSetsTheValue()
    {
        using var host = new HeadlessHost();
        Ui.Events();
        var canvas = Ui.Canvas();
        var rt = Ui.Rect(canvas, "dd", new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(400, 100));
        rt.GameObject.AddComponent<Image>();
        var dd = rt.GameObject.AddComponent<Dropdown>();
        dd.CaptionText = Ui.Fill(rt, "caption").GameObject.AddComponent<Text>();
        dd.AddOptions(new[] { "red", "green", "blue" });
        var picks = new List<int>();
        dd.OnValueChanged.AddListener(picks.Add);
        // Adding the options already fills the caption from the current value, 0, without any
        // pick.
        Assert.Equal("red", dd.CaptionText.Content);

        // The control sits 200 units above the centre, which is 100 pixels: 480 + 100 = 580.
        host.Tap(new Vector2(270, 580));
        Assert.True(dd.IsExpanded);
        Assert.Equal(3, dd.Items.Count);

        // Rows of 100 units hang below the control: the third row's centre is 250 units under its bottom.
        var third = dd.Items[2].GetComponent<RectTransform>().ScreenRect.Center;
        host.Tap(third);
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
        // One entry: opening the list reports nothing, and the pick reports once.
        Assert.Equal(new[] { 2 }, picks);
        Assert.Equal("blue", dd.CaptionText.Content);
    }

    private sealed class Counter : Behaviour
    {
        public int Hits;
        /// <summary>
        /// Found by its name when the button is clicked, so it has to stay callable that way.
        /// </summary>
        public void Hit() => Hits++;
    }

    [Fact]
    public void AListenerStoredByNameCallsTheCopyInACopiedTemplate()
    {
        using var host = new HeadlessHost();
        Ui.Events();
        var canvas = Ui.Canvas();
        var template = Ui.Button(canvas, "cell", Vector2.Zero, new Vector2(200, 200));
        var counter = template.GameObject.AddComponent<Counter>();
        template.OnClick.AddPersistentListener(counter, nameof(Counter.Hit));
        // Template and copy lie at the same place. With the template off, the tap can reach the
        // copy alone.
        template.GameObject.SetActive(false);

        var copy = EngineObject.Instantiate(template.GameObject, canvas.Transform);
        // The copy is taken from an inactive template and has to be switched on before it can be
        // clicked.
        copy.SetActive(true);
        host.Tap(Centre);
        Assert.Equal(1, copy.GetComponent<Counter>().Hits);
        // The stored listener pointed at the template's component. A count here would mean that
        // the copied button still called its template.
        Assert.Equal(0, counter.Hits);
    }
}
