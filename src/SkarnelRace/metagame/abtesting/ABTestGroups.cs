using Engine;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.UI.UltimateConsole;
using static Trevik.Services.UI.UltimateConsole.ShellLog;

#pragma warning disable CS0618 // stored groups live in the data cache's JSON layer

/// <summary>One group of an A/B test: its name and its number of tickets in the draw.</summary>
public class ABTestGroupDefinition
{
    public string groupName = string.Empty;
    public int probability;
}

/// <summary>One A/B test: its name and its groups, in order.</summary>
public class ABTestDefinition
{
    public string ABTestName = string.Empty;
    public List<ABTestGroupDefinition> groups = new();
}

/// <summary>
/// Where the game's A/B glue reads the player's groups. The A/B testing service answers here once it
/// runs; until then <see cref="LocalABTestGroups"/> keeps the groups in the data cache.
/// </summary>
public interface IABTestGroupSource
{
    /// <summary>The player's group of a test, drawn and stored when needed; none when there is no such test.</summary>
    string GetGroup(string abTestName);

    /// <summary>The stored group of a test only; the empty text when none is stored.</summary>
    string GetABGroupDataCache(string abTestName);

    /// <summary>The test definitions; a group's probability may be lowered before the test's first draw.</summary>
    IReadOnlyList<ABTestDefinition> ABTestingConfigs { get; }
}

public static class ABTestGroups
{
    public const string StoredGroupPrefix = "AB_GROUP_";

    private static IABTestGroupSource _source;

    static ABTestGroups() => EngineRuntime.AddResetHook(() => _source = null);

    /// <summary>The source the glue reads; a local one over the data cache unless another was set.</summary>
    public static IABTestGroupSource Source
    {
        get => _source ??= new LocalABTestGroups();
        set => _source = value;
    }
}

/// <summary>
/// Groups drawn from the definitions by ticket and stored under "AB_GROUP_" and the test's name. With no
/// definitions (none are shipped) every test answers none, and the game keeps its default switches.
/// </summary>
public sealed class LocalABTestGroups : IABTestGroupSource
{
    private readonly List<ABTestDefinition> _definitions;
    private readonly Func<int, int, int> _draw;

    public LocalABTestGroups(IEnumerable<ABTestDefinition> definitions = null, Func<int, int, int> draw = null)
    {
        _definitions = definitions?.ToList() ?? new List<ABTestDefinition>();
        _draw = draw ?? GameRandom.Range;
    }

    public IReadOnlyList<ABTestDefinition> ABTestingConfigs => _definitions;

    public string GetABGroupDataCache(string abTestName)
    {
        var node = DataCache.GetValue(ABTestGroups.StoredGroupPrefix + abTestName);
        return JSONNode.IsNullLike(node) ? string.Empty : node.Value;
    }

    public string GetGroup(string abTestName)
    {
        var test = _definitions.FirstOrDefault(d => d.ABTestName == abTestName);
        if (test == null)
        {
            Log(LogSource.ABTesting, "No AB test with name : " + abTestName);
            return null;
        }
        string stored = GetABGroupDataCache(abTestName);
        if (!string.IsNullOrEmpty(stored)) return stored;
        var tickets = new List<string>();
        foreach (var g in test.groups)
            for (int i = 0; i < g.probability; i++) tickets.Add(g.groupName);
        if (tickets.Count == 0)
        {
            LogError(LogSource.ABTesting, "You need to add groups in your AB test : " + abTestName);
            return null;
        }
        string group = tickets[Math.Clamp(_draw(0, tickets.Count), 0, tickets.Count - 1)];
        DataCache.CacheValue(ABTestGroups.StoredGroupPrefix + abTestName, group);
        return group;
    }
}
