/*
 * Assigns the player to a group in each A/B test and answers, through ABTestGroups.Source, which
 * group that is. GetGroup works down a fixed order: a finished test's settings, then the stored
 * group, then the returning players' group or a weighted draw. A group from that last step is
 * stored in DataCache under the test's own key and sent to analytics, so later calls stop at the
 * stored group. Init registers the source and logs bad settings; the assignment itself waits for
 * GetGroup.
 */
using Engine;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.ExternalServices.Analytics;
using Trevik.Services.MetaGame.UserDataInfos;
using Trevik.Services.UI.UltimateConsole;
using Trevik.ServicesManager;
using Trevik.Tools.Class;
using Trevik.Tools.Extensions;

#pragma warning disable CS0618 // groups live in the data cache's JSON layer, with the log-out list

namespace Trevik.QOR.ABTesting;

/// <summary>One group of a test. Made from an index, it is named "A" to "Z", then "OTHER".</summary>
[Serializable]
public class Group : ABTestGroupDefinition
{
    public Group() { }

    public Group(string groupName, int probability)
    {
        this.groupName = groupName;
        this.probability = probability;
    }

    public Group(int abTestingConfigGroupsIndex, int probability)
        : this(GetGroupKey(abTestingConfigGroupsIndex), probability) { }

    /// <summary>
    /// A negative index counts as 0 and gives "A"; 25 gives "Z", and 26 and above share the one
    /// name "OTHER".
    /// </summary>
    public static string GetGroupKey(int index)
    {
        if (index < 0) index = 0;
        return index <= 25 ? ((char)('A' + index)).ToString() : "OTHER";
    }
}

/// <summary>What happens to a test once it is over.</summary>
[Serializable]
public class FinishedConfig
{
    public bool isABTestFinished;
    /// <summary>
    /// Takes precedence over indexKeepedGroup: a player with a stored group keeps it, and one
    /// without gets null rather than a draw.
    /// </summary>
    public bool keepTheirGroups;
    /// <summary>1-based position of the group every player is moved to; 0 or less: none chosen.</summary>
    public int indexKeepedGroup;
}

/// <summary>One test as configured on the service's component; its groups are <see cref="Group"/>s.</summary>
[Serializable]
public class ABTestingConfig : ABTestDefinition
{
    /// <summary>
    /// Affects players past their first session who have no stored group: they get
    /// indexOldUserGroup instead of a draw.
    /// </summary>
    public bool forceGroupToOldUser;
    /// <summary>1-based position of the returning players' group; 0 or less: none chosen.</summary>
    public int indexOldUserGroup;
    public FinishedConfig finishedConfig = new();
}

public sealed class ABTestingSymbols : QORSettings
{
    public override string GetBuildFlagName() => "QOR_AB_TESTING";
}

/// <summary>
/// Places the player in one group of each configured test for good: drawn by weight the first time
/// it is asked (or the returning players' group), stored, and reported once to analytics. It is the
/// source the game's A/B switches read.
/// </summary>
public class ABTesting : SceneSingleton<ABTesting>, IService, IABTestGroupSource
{
    /// <summary>
    /// Part of the stored key: with another prefix, groups already stored would not be found and
    /// players would be assigned afresh.
    /// </summary>
    private const string KeyPrefix = "AB_GROUP_";

    public List<ABTestingConfig> ABTestingConfigs = new();

    IReadOnlyList<ABTestDefinition> IABTestGroupSource.ABTestingConfigs => ABTestingConfigs;

    protected override void Awake() => ABTestGroups.Source = this;

    protected override void OnDestroy()
    {
        // Clears the source only if it is still this instance, so that destroying an old component
        // does not unregister a newer one.
        if (ReferenceEquals(ABTestGroups.Source, this)) ABTestGroups.Source = null;
        base.OnDestroy();
    }

    public ServiceStatus Init()
    {
        ABTestGroups.Source = this;
        foreach (var config in ABTestingConfigs)
        {
            if (config.forceGroupToOldUser && config.indexOldUserGroup <= 0)
                Log.Error("[ABTesting] You need to select a group for the old users for AB test : " + config.ABTestName);
            var finished = config.finishedConfig;
            if (finished != null && finished.isABTestFinished && !finished.keepTheirGroups && finished.indexKeepedGroup <= 0)
                Log.Error("[ABTesting] You need to select an option when AB Test is finished, for ab test : " + config.ABTestName);
        }
        // A bad setting is logged but does not fail the service; GetGroup then returns null for
        // the players it concerns.
        return ServiceStatus.SUCCESS;
    }

    /// <summary>Forgets the groups of the tests still running.</summary>
    public void Reset()
    {
        foreach (var config in ABTestingConfigs)
            if (config.finishedConfig == null || !config.finishedConfig.isABTestFinished)
                DataCache.RemoveOne(GetABDataCacheKey(config.ABTestName));
    }

    public string GetABDataCacheKey(string abTestName) => KeyPrefix + abTestName;

    public string GetABGroupDataCache(string abTestName)
    {
        var node = DataCache.GetValue(GetABDataCacheKey(abTestName));
        return JSONNode.IsNullLike(node) ? string.Empty : node.Value;
    }

    public string GetGroup(string abTestName)
    {
        var config = Find(abTestName);
        if (config == null)
        {
            ShellLog.Log(ShellLog.LogSource.ABTesting, "No AB test with name : " + abTestName);
            return null;
        }
        bool firstSession = UserDataInfos.Instance.IsFirstSession;
        string stored = GetABGroupDataCache(abTestName);

        var finished = config.finishedConfig;
        if (finished != null && finished.isABTestFinished)
        {
            if (finished.keepTheirGroups) return string.IsNullOrEmpty(stored) ? null : stored;
            // From 1-based position to list index: 2 becomes 1, and 0 becomes -1, meaning no group
            // was chosen.
            int kept = finished.indexKeepedGroup - 1;
            if (kept < 0) return null;
            if (kept >= config.groups.Count)
            {
                ShellLog.LogWarning(ShellLog.LogSource.ABTesting, "Group index " + kept + " does not exist in AB testing " + abTestName);
                return null;
            }
            string keptGroup = config.groups[kept].groupName;
            // Overwrites the player's earlier group, and sends no analytics event.
            Store(abTestName, keptGroup);
            return keptGroup;
        }

        // A stored group is returned without looking at config.groups, so changed weights reach
        // only players not yet assigned.
        if (!string.IsNullOrEmpty(stored))
        {
            SetIronSourceSegment(Formatter(abTestName), Formatter(stored));
            return stored;
        }

        string group;
        if (!firstSession && config.forceGroupToOldUser)
        {
            group = null;
            if (config.indexOldUserGroup >= 1)
            {
                int i = config.indexOldUserGroup - 1;
                if (i >= config.groups.Count)
                    throw new InvalidOperationException("Group index " + i + " does not exist in AB test " + abTestName);
                group = config.groups[i].groupName;
            }
        }
        else
        {
            // Each group puts in as many tickets as its probability: weights 1 and 3 make 4
            // tickets, 3 of them for the second group. The weights need not total 100, and a group
            // at 0 or below gets no ticket; with no tickets at all the check below throws.
            var tickets = new List<string>();
            foreach (var g in config.groups)
                for (int n = 0; n < g.probability; n++) tickets.Add(g.groupName);
            if (tickets.Count == 0) throw new InvalidOperationException("You need to add groups in your AB test : " + abTestName);
            group = tickets.RandomElement();
        }

        // Null comes from a returning player who is to be forced while no group is chosen. Nothing
        // is stored, so the next call goes through the same steps.
        if (group == null)
        {
            ShellLog.Log("Check if the probabilities are well informed for AB test " + abTestName);
            return null;
        }
        // Once stored, the group makes later calls return above, so the event is not sent again
        // until the group is forgotten.
        Store(abTestName, group);
        ServicesManager.ServicesManager.Instance?.GetService<AnalyticsCenter>()
            ?.SendGamePlayEvent("ab " + Formatter(abTestName) + " " + Formatter(group), 1f, null);
        return group;
    }

    /// <summary>Puts the player in a named group of a test; an unknown group forgets the stored one.</summary>
    public Group SetMyGroup(string abTestName, string groupName)
    {
        var config = Find(abTestName);
        // An unknown test leaves the storage untouched, unlike an unknown group.
        if (config == null) return null;
        var found = config.groups.FirstOrDefault(g => g.groupName == groupName);
        if (found == null)
        {
            DataCache.RemoveOne(GetABDataCacheKey(abTestName));
            return null;
        }
        Store(abTestName, found.groupName);
        return found as Group ?? new Group(found.groupName, found.probability);
    }

    /// <summary>
    /// Drops spaces, underscores and hyphens: "new_shop-A" becomes "newshopA". Names that differ
    /// only in these characters come out the same.
    /// </summary>
    public string Formatter(string value)
        => value == null ? null : new string(value.Where(c => c != ' ' && c != '_' && c != '-').ToArray());

    public void SetIronSourceSegment(string abTestName, string groupName)
    {
        if (groupName == null)
            ShellLog.LogWarning(ShellLog.LogSource.ABTesting, "Check if the probabilities are well informed for AB test " + abTestName);
    }

    /// <summary>
    /// Exact, case-sensitive match; the first of two tests with the same name wins, and null means
    /// not configured.
    /// </summary>
    private ABTestingConfig Find(string abTestName) => ABTestingConfigs.FirstOrDefault(c => c.ABTestName == abTestName);

    private void Store(string abTestName, string group)
        => DataCache.CacheValue(GetABDataCacheKey(abTestName), new JSONString(group), -1, TIME_UNIT.Milliseconds, false, null);
}
