using Platform.DevConsole;

/// <summary>Staff console cheat: adds coins to the wallet.</summary>
public class CoinsConsoleCommand : ConsoleCommand
{
    public int coinsToAdd;

    public override void Execute()
    {
        if (CoinsController.Instance != null) CoinsController.Instance.AddCoins(coinsToAdd);
    }
}
