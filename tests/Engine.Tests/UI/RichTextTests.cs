/*
 * Checks how RichText splits tagged lines into styled runs, and how a Text component measures and
 * draws them. Parse is tested directly with a RichState that holds the open tags, while the
 * component tests need a host and canvas.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// Each expected run reads text, colour, bold, scale and alpha, with "-" for no colour. Sizes
    /// are relative to the base of 20, so size 10 gives 0.5, and alpha 66 is 102 / 255 = 0.4.
    /// Unknown or unfinished tags stay in the text.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain|-|n|1|1")]
    [InlineData("a<b>b</b>c", "a|-|n|1|1;b|-|b|1|1;c|-|n|1|1")]
    [InlineData("<color=#FF0000>r</color>x", "r|FF0000FF|n|1|1;x|-|n|1|1")]
    [InlineData("<color=#00FF0080>g", "g|00FF0080|n|1|1")]
    [InlineData("<color=red>r", "r|FF0000FF|n|1|1")]
    [InlineData("<size=150%>big</size><size=10>small", "big|-|n|1.5|1;small|-|n|0.5|1")]
    [InlineData("<alpha=#66>dim<alpha=#FF> full", "dim|-|n|1|0.4;full|-|n|1|1")]
    [InlineData("a <i>b</i> <color=nonsense>c", "a <i>b</i> <color=nonsense>c|-|n|1|1")]
    [InlineData("1 < 2 and <b", "1 < 2 and <b|-|n|1|1")]
    public void Tags_split_a_line_into_runs(string line, string expected)
    {
        var runs = RichText.Parse(line, new RichState(), 20f);
        string Hex(Color c) => $"{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}{(int)MathF.Round(c.A * 255):X2}";
        var shown = string.Join(";", runs.Select(r => $"{r.Text.Trim()}|{(r.Color is Color c ? Hex(c) : "-")}|{(r.Bold ? "b" : "n")}|{r.Scale:0.##}|{r.Alpha:0.##}"));
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void Tags_carry_over_lines_take_no_room_and_are_off_unless_asked()
    {
        // One state passes through both calls, so the unclosed colour still applies to the second
        // line.
        var state = new RichState();
        RichText.Parse("<color=#FF0000>red", state, 20f);
        Assert.NotNull(RichText.Parse("still red", state, 20f)[0].Color);
        Assert.Equal("ab\ncd", RichText.Strip("<b>a</b>b\n<color=#FFFFFF>cd</color>"));

        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var rt = Ui.Rect(canvas, "t", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 100));
        var text = rt.GameObject.AddComponent<Text>();
        text.FontSize = 20;
        text.Content = "<color=#FF0000>word</color>";
        // Rich text is still off here, so the tags count as ordinary characters and widen the
        // text.
        float raw = text.PreferredWidth;
        text.SupportRichText = true;
        Assert.Equal(Engine.UI.TextMetrics.Measurer.MeasureWidth("word", text.Font, 20), text.PreferredWidth, 3);
        Assert.True(raw > text.PreferredWidth);
        host.Step();
        Assert.Contains(UIDrawList.Build(), i => i.Kind == UIDrawKind.Text && i.RichText);
    }
}
