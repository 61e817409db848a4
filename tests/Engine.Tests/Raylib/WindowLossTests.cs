using Engine.Raylib;

namespace Engine.Tests.Raylib;

public class WindowLossTests
{
    private const byte BadMatch = 8, BadAccess = 10;
    private const ulong Game = 0x400007, Other = 0x3ffff0;

    [Theory]
    [InlineData(WindowLoss.BadWindow, Game, Game, true)]
    [InlineData(WindowLoss.BadDrawable, Game, Game, true)]
    [InlineData(WindowLoss.BadWindow, Other, Game, false)]     // a drag's source or a clipboard reader that quit
    [InlineData(WindowLoss.BadDrawable, Other, Game, false)]
    [InlineData(BadMatch, Game, Game, false)]                  // a request refused, the window still there
    [InlineData(BadAccess, Game, Game, false)]
    [InlineData(WindowLoss.BadWindow, Other, 0ul, true)]        // the game's window not known: any loss counts
    [InlineData(BadMatch, Other, 0ul, false)]
    public void OnlyAMissingGameWindowCountsAsItsLoss(byte error, ulong resource, ulong window, bool lost)
        => Assert.Equal(lost, WindowLoss.Means(error, (nuint)resource, (nuint)window));
}
