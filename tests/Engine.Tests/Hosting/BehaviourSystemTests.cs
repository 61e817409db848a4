/*
 * Drives a BehaviourSystem through small scripts and compares what each run ticks with an expected
 * string. A script is split at spaces: additions and removals act on the system at once, reactions
 * are stored for the tick callback to carry out, and a run steps the host one frame and keeps the
 * letters ticked. The runs are joined with " | ", so a run that ticks nothing shows as an empty
 * piece, as in " | b".
 */
namespace Engine.Tests.Hosting;

/// <summary>An engine system ticks what it holds once a run, in the order added, changes taking effect at the next run.</summary>
public class BehaviourSystemTests
{
    private sealed class Ticked : Behaviour { }

    // Steps: "+a" add, "-a" remove, "run" a run; "a>+c" / "a>-c": when a is ticked it adds or removes c.
    [Theory]
    [InlineData("+a +b +c run", "a b c")]
    [InlineData("+a +b +c -b run", "a c")]
    [InlineData("+a +b +c -b +b run", "a c b")]
    [InlineData("+a +a +b +a run", "a b")]
    [InlineData("-a +a -a -a run +b run", " | b")]
    [InlineData("+a +b run -a run +a run", "a b | b | b a")]
    [InlineData("+a +b +c -a -b -c +c +b run", "c b")]
    [InlineData("+a +b a>+c run run", "a b | a b c")]
    [InlineData("+a +b +c a>-b run run", "a b c | a c")]
    [InlineData("+a +b a>-b a>+b run run", "a b | a b")]
    [InlineData("+a +b +c b>-a b>+a run run", "a b c | b c a")]
    public void RunsTickInTheOrderAddedWithChangesMadeInATickWaitingForTheNextRun(string steps, string expected)
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Root");
        var byName = "abc".ToDictionary(c => c, c => root.AddComponent<Ticked>());
        var reactions = new List<(Ticked on, bool add, Ticked other)>();
        var runs = new List<string>();
        var ticks = new List<string>();
        // Declared before it is built because the callback captures the variable; the callback
        // first runs inside a host step, when the variable is set.
        BehaviourSystem<Ticked> system = null;
        system = new BehaviourSystem<Ticked>(LoopPhase.PostUpdate, b =>
        {
            ticks.Add(byName.First(kv => kv.Value == b).Key.ToString());
            foreach (var (on, add, other) in reactions)
                if (on == b) { if (add) system.Add(other); else system.Remove(other); }
        });
        foreach (var step in steps.Split(' '))
        {
            if (step == "run")
            {
                ticks.Clear();
                host.Step(1, 0.02f);
                runs.Add(string.Join(" ", ticks));
                // Reactions last for one run, so in "+a +b a>+c run run" the second run ticks a b
                // c without adding c again.
                reactions.Clear();
            }
            else if (step[1] == '>') reactions.Add((byName[step[0]], step[2] == '+', byName[step[3]]));
            else if (step[0] == '+') system.Add(byName[step[1]]);
            else system.Remove(byName[step[1]]);
        }
        Assert.Equal(expected, string.Join(" | ", runs));
    }
}
