/*
 * Checks the coin wallet, the counters that display it and the daily retry button that depends on
 * it. Wallets keep their balance in the host's preference store, so two hosts sharing one
 * MemoryPreferenceStore act as a restart. Counters find the wallet while they are shown and leave
 * its list when hidden. The first wallet in a host becomes CoinsController.Instance, so the order
 * in which objects are created matters to these tests.
 */
using Engine;

namespace SkarnelRace.Tests.Game;

public class CoinsTests
{
    private static CoinsController Wallet() => new GameObject("Coins").AddComponent<CoinsController>();

    /// <summary>
    /// Returned inactive, so that counterText is assigned before the counter first comes alive.
    /// Callers decide when to activate it.
    /// </summary>
    private static CurrencyCounterBehaviour Counter()
    {
        var go = new GameObject("Counter", typeof(Engine.UI.RectTransform));
        go.SetActive(false);
        var counter = go.AddComponent<CurrencyCounterBehaviour>();
        counter.counterText = go.AddComponent<Engine.UI.Text>();
        return counter;
    }

    /// <summary>
    /// The first host is disposed before the second starts, so the 250 - 100 = 150 coins can reach
    /// the new wallet through the store alone.
    /// </summary>
    [Fact]
    public void CoinsAreStoredAndSurviveARestart()
    {
        var store = new MemoryPreferenceStore();
        using (var host = new HeadlessHost(store))
        {
            var coins = Wallet();
            Assert.Equal(0, coins.GetCurrentCoins());
            coins.AddCoins(250);
            Assert.True(coins.BuyCoins(100, "unlock coins"));
            Assert.Equal(150, coins.GetCurrentCoins());
        }
        using (var host = new HeadlessHost(store))
        {
            Assert.Equal(150, Wallet().GetCurrentCoins());
        }
    }

    /// <summary>
    /// The price is 500, and a balance equal to it is enough, leaving 0. One coin less is refused
    /// and nothing is deducted.
    /// </summary>
    [Theory]
    [InlineData(499, false, 499)]
    [InlineData(500, true, 0)]
    public void DailyTryNeedsTheWholePrice(int balance, bool bought, int left)
    {
        using var host = new HeadlessHost();
        var coins = Wallet();
        coins.AddCoins(balance);
        Assert.Equal(bought, coins.IsEnoughToBuyDailyTry());
        Assert.Equal(bought, coins.BuyDailyTry());
        Assert.Equal(left, coins.GetCurrentCoins());
    }

    /// <summary>
    /// One coin short: the purchase returns false and leaves the balance whole, so it can never go
    /// negative or be partly spent.
    /// </summary>
    [Fact]
    public void SpendLargerThanTheBalanceIsRefused()
    {
        using var host = new HeadlessHost();
        var coins = Wallet();
        coins.AddCoins(2499);
        Assert.False(coins.BuyCoins(2500, "skip daily"));
        Assert.Equal(2499, coins.GetCurrentCoins());
    }

    /// <summary>
    /// A counter shown before the wallet exists still ends up registered, and adding it again by
    /// hand makes no second entry. The one hidden before the wallet came must stay out of the list,
    /// so its text is never written.
    /// </summary>
    [Fact]
    public void ShownCountersRegisterOnceAndShowTheBalance()
    {
        using var host = new HeadlessHost();
        var early = Counter();
        early.GameObject.SetActive(true);
        var hiddenEarly = Counter();
        hiddenEarly.GameObject.SetActive(true);
        host.Step();
        hiddenEarly.GameObject.SetActive(false); // hidden before the wallet exists

        var coins = Wallet();
        host.Step(2);
        coins.AddCounter(early);
        Assert.Single(coins.Counters);
        coins.AddCoins(250);
        Assert.Equal("250", early.counterText.Content);
        Assert.Equal("", hiddenEarly.counterText.Content);
        Assert.DoesNotContain(hiddenEarly, coins.Counters);

        early.GameObject.SetActive(false);
        Assert.Empty(coins.Counters);
    }

    /// <summary>
    /// The second wallet reports 0 while the first holds 10, so code that wants the player's
    /// balance has to go through Instance.
    /// </summary>
    [Fact]
    public void OnlyTheFirstWalletBecomesTheInstance()
    {
        using var host = new HeadlessHost();
        var first = Wallet();
        first.AddCoins(10);
        var second = Wallet();
        Assert.Same(first, CoinsController.Instance);
        Assert.Equal(0, second.GetCurrentCoins());
    }

    /// <summary>
    /// The wallet is filled before the interface is built. Switching the button off and on beneath
    /// its visible canvas makes it judge the balance afresh, and the three frames let its animator
    /// reach the resulting state.
    /// </summary>
    [Theory]
    [InlineData(499, "Disabled")]
    [InlineData(500, "Normal")]
    public void RetryButtonGreysOutWhenShort(int balance, string state)
    {
        using var host = new HeadlessHost();
        Wallet().AddCoins(balance);
        var ui = RaceViewContent.BuildInterface(SceneManager.GetActiveScene());
        var button = ui.CoinsDailyRaceButton.GameObject;
        ui.Ui._dailyCanvasGo.SetActive(true);
        button.SetActive(false);
        button.SetActive(true);
        host.Step(3);
        Assert.True(button.GetComponent<Animator>().GetCurrentAnimatorStateInfo(0).IsName(state));
    }
}
