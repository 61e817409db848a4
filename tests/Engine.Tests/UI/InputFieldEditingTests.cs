/*
 * Drives an InputField through simulated taps, keys and characters, then checks its text, caret,
 * selection and clipboard traffic. Field builds the control under a canvas and focuses it with a
 * tap, which the other steps rely on. Chord and Type send key combinations and characters, and
 * both end with a Step so the field has handled the input before an assertion reads it.
 * SystemClipboard is reached statically, so text copied early in a test is there for a later
 * paste.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Editing at a caret: moving, selecting, cutting, copying and pasting through the clipboard.</summary>
public class InputFieldEditingTests
{
    /// <summary>
    /// Middle of the default 540 by 960 window, so a tap here lands on the centred field.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);

    /// <summary>
    /// The tap comes last, once the field has its graphic, text, type and limit. Focusing leaves
    /// the caret at the end of the text, which the tests count on.
    /// </summary>
    private static InputField Field(HeadlessHost host, string text, InputField.ContentType type = InputField.ContentType.Standard, int limit = 0)
    {
        Ui.Events();
        var canvas = Ui.Canvas();
        var rt = Ui.Rect(canvas, "field", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 100));
        rt.GameObject.AddComponent<Image>();
        var field = rt.GameObject.AddComponent<InputField>();
        field.TextComponent = Ui.Fill(rt, "text").GameObject.AddComponent<Text>();
        field.Content = type;
        field.CharacterLimit = limit;
        field.SetTextWithoutNotify(text);
        host.Tap(Centre);
        Assert.True(field.IsFocused);
        return field;
    }

    /// <summary>
    /// The modifier goes down before the key and up only after it, so the field sees the key while
    /// the modifier is held.
    /// </summary>
    private static void Chord(HeadlessHost host, Key modifier, Key key)
    {
        host.KeyDown(modifier);
        host.PressKey(key);
        host.KeyUp(modifier);
        host.Step();
    }

    private static void Type(HeadlessHost host, string s)
    {
        foreach (var c in s) Input.ReportChar(c);
        host.Step();
    }

    [Fact]
    public void Typing_goes_in_at_the_caret_and_keys_move_and_delete_around_it()
    {
        using var host = new HeadlessHost();
        var field = Field(host, "hello");
        Assert.Equal(5, field.CaretPosition);
        // Two moves take the caret from 5 to 3, so "XY" lands between "hel" and "lo" and the caret
        // ends at 5 again. Delete then removes the "l" after it.
        host.PressKey(Key.Left);
        host.PressKey(Key.Left);
        Type(host, "XY");
        Assert.Equal("helXYlo", field.Text);
        Assert.Equal(5, field.CaretPosition);
        host.PressKey(Key.Delete);
        Assert.Equal("helXYo", field.Text);
        host.PressKey(Key.Home);
        // At position 0 there is nothing before the caret, so Backspace must leave the text alone.
        host.PressKey(Key.Backspace);
        Assert.Equal("helXYo", field.Text);
        Type(host, ">");
        host.PressKey(Key.End);
        Type(host, "<");
        Assert.Equal(">helXYo<", field.Text);
    }

    [Fact]
    public void Shift_selects_typing_replaces_the_selection_and_copy_cut_paste_use_the_clipboard()
    {
        using var host = new HeadlessHost();
        var field = Field(host, "one two");
        host.KeyDown(Key.LeftShift);
        // Moves the caret from 7 to 4 while the other end of the selection stays at 7, which
        // selects "two".
        for (int i = 0; i < 3; i++) host.PressKey(Key.Left);
        host.KeyUp(Key.LeftShift);
        Assert.Equal("two", field.SelectedText);
        Chord(host, Key.LeftControl, Key.C);
        Assert.Equal("two", SystemClipboard.GetText());
        Type(host, "2");
        Assert.Equal("one 2", field.Text);
        Chord(host, Key.LeftControl, Key.A);
        Assert.Equal("one 2", field.SelectedText);
        Chord(host, Key.LeftControl, Key.X);
        Assert.Equal("", field.Text);
        Assert.Equal("one 2", SystemClipboard.GetText());
        // The first paste leaves the caret after the inserted text, so the second one appends: 5 +
        // 5 characters put the caret at 10.
        Chord(host, Key.LeftControl, Key.V);
        Chord(host, Key.LeftControl, Key.V);
        Assert.Equal("one 2one 2", field.Text);
        Assert.Equal(10, field.CaretPosition);
        // A chord types nothing even if the host reported its letter.
        host.KeyDown(Key.LeftControl);
        Input.ReportChar('v');
        host.PressKey(Key.V);
        host.KeyUp(Key.LeftControl);
        Assert.Equal("one 2one 2one 2", field.Text);
    }

    /// <summary>
    /// Pasted characters are filtered one by one: "a-3\n4" after "12" adds only 3 and 4, and a
    /// second decimal point is dropped. With a limit of 4, "ab" has room for two of "cdef". The
    /// emoji is a surrogate pair, two chars, and only one is free after "abc", so it is left out
    /// whole instead of being cut in half.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, "12", "a-3\n4", 0, "1234")]
    [InlineData(InputField.ContentType.DecimalNumber, "1.5", "2.5", 0, "1.525")]
    [InlineData(InputField.ContentType.Standard, "ab", "cdef", 4, "abcd")]
    [InlineData(InputField.ContentType.Standard, "ab", "c\U0001F600", 4, "abc")]
    [InlineData(InputField.ContentType.Alphanumeric, "", "x-y z", 0, "xyz")]
    public void A_paste_keeps_what_the_content_type_and_the_limit_allow(InputField.ContentType type, string start, string pasted, int limit, string expected)
    {
        using var host = new HeadlessHost();
        var field = Field(host, start, type, limit);
        SystemClipboard.SetText(pasted);
        Chord(host, Key.LeftControl, Key.V);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void A_password_is_not_copied_and_the_system_clipboard_is_used_once_installed()
    {
        using var host = new HeadlessHost();
        var field = Field(host, "secret", InputField.ContentType.Password);
        // Both delegates capture this local, so it shows what the field wrote and supplies what it
        // pastes.
        var system = "before";
        SystemClipboard.Getter = () => system;
        SystemClipboard.Setter = t => system = t;
        Chord(host, Key.LeftControl, Key.A);
        Chord(host, Key.LeftControl, Key.C);
        Assert.Equal("before", system);
        // Everything is still selected from the earlier chord, so the paste replaces the password
        // instead of adding to it.
        Chord(host, Key.LeftControl, Key.V);
        Assert.Equal("before", field.Text);
        // No assertion follows: an exception escaping SetText would itself fail the test.
        SystemClipboard.Setter = _ => throw new InvalidOperationException("no clipboard");
        SystemClipboard.SetText("x"); // logged, not thrown
    }

    [Fact]
    public void The_caret_and_selection_show_while_focused()
    {
        using var host = new HeadlessHost();
        var field = Field(host, "abc");
        host.KeyDown(Key.LeftShift);
        host.PressKey(Key.Left);
        host.KeyUp(Key.LeftShift);
        host.Step();
        // The field carries an Image of its own, so the highlight is picked out by name.
        var selection = field.GetComponentsInChildren<Image>().Single(i => i.Name == "Selection");
        Assert.True(selection.Enabled);
        Assert.True(selection.RectTransform.SizeDelta.X > 0);
        // Return ends the editing, and the highlight goes with it.
        host.PressKey(Key.Return);
        Assert.False(selection.Enabled);
    }
}
