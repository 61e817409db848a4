using Engine.Raylib;

namespace Engine.Tests.Raylib;

public class ShortClickCatcherTests
{
    // Each frame: "h" when the window library sees the button held, then the raw presses (P) and
    // releases (R) read that frame, then "o" when presses were outside the window. Expected: one
    // digit a frame, 1 where a missed click is to be reported.
    [Theory]
    [InlineData("PR", "1")]                        // an instant click, never seen held
    [InlineData("PRo", "0")]                       // the same on another window
    [InlineData("hP h hR R", "0000")]              // a slow click the window library followed
    [InlineData("hP R", "00")]                     // held at the press's frame, let go at the next
    [InlineData("P h R", "000")]                   // the press read before the window library had it
    [InlineData("P R", "01")]                      // pressed and let go across two polls, both unseen
    [InlineData("hPR -", "00")]                    // the window library holds it and sees the release next frame
    [InlineData("PR PR - PR", "1101")]             // taps in a row each count once
    [InlineData("R PR", "01")]                     // a release of a press from before the source opened
    [InlineData("Po R", "00")]                     // pressed outside, let go later
    public void AClickIsReportedOnlyWhenTheWindowLibraryNeverSawIt(string frames, string expected)
    {
        var catcher = new ShortClickCatcher();
        var got = string.Concat(frames.Split(' ').Select(f =>
        {
            var changes = f.Where(c => c is 'P' or 'R').Select(c => c == 'P').ToArray();
            return catcher.Missed(f.Contains('h'), changes, !f.Contains('o')) ? '1' : '0';
        }));
        Assert.Equal(expected, got);
    }
}
