using Engine;
using Platform.DevConsole;
using Trevik.Services.UI.UltimateConsole;

/// <summary>
/// Staff commands of the daily race: skip to the next day's race for free (the paid skip without the
/// coins), print the clock, or put a given race on. They run only through the console, behind its gate.
/// </summary>
public sealed class DailySkipDayConsoleCommand : ConsoleCommand
{
    public const string CommandName = "Daily/Skip Day";

    public override string Name => CommandName;

    public override void Execute()
    {
        var daily = DailyRaceController.Instance;
        if (daily == null || !Clock.isInit)
        {
            Log.Warning("[DailyRace] No daily race to move on yet.");
            return;
        }
        // As a day that has passed: this run moves to the next race now, the next run counts one day more.
        Clock.SkipDay();
        daily.ReSetup();
    }
}

public sealed class DailyClockPrintConsoleCommand : ConsoleCommand
{
    public override string Name => "Daily/Print Clock";

    public override void Execute() => Clock.DebugPrint();
}

public sealed class DailyChangeRaceConsoleCommand : ConsoleCommand
{
    public int newIndex;

    public override string Name => "Daily/Change Race";

    public override void Execute() => DailyRaceController.Instance?.ChangeInRunTimeNewDailyRace(newIndex);
}

/// <summary>
/// F9 in the window: the staff skip to the next day's race. The console's gate decides, so for
/// anyone but staff the key does nothing beyond a refusal in the log.
/// </summary>
public class DailyDebugKeys : Behaviour
{
    public const Key SkipDayKey = Key.F9;

    protected override void Update()
    {
        // The console logs a refusal.
        if (Input.GetKeyDown(SkipDayKey)) ConsoleDisplayer.Console.Run(DailySkipDayConsoleCommand.CommandName);
    }
}
