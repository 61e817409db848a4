/*
 * Stores which sources of the tagged log may write plain lines, as a serialisable list with one
 * flag for custom tags beside it. The list may be null at first: EnableTag and the query methods
 * build the default one when they need it, while SetTag and GetTag expect it to exist. ShellLog
 * asks this object before it writes a plain line.
 */
namespace Trevik.Services.UI.UltimateConsole;

/// <summary>The switches of the tagged log: one per source, and one for all free-text tags.</summary>
[Serializable]
public class ConsoleTagEnablerObject
{
    [Serializable]
    public class TagEnabler
    {
        public ShellLog.LogSource source;
        public bool enabled;

        public TagEnabler() { }

        public TagEnabler(ShellLog.LogSource source, bool enabled)
        {
            this.source = source;
            this.enabled = enabled;
        }
    }

    public List<TagEnabler> TagsEnabled;
    public string CustomFlagKey = "CUSTOM_FLAGS_ENABLED";
    public bool CustomTagsEnabled = true;

    /// <summary>A fresh list: every source off, custom tags on.</summary>
    public void CreateDictionary()
    {
        // Built aside and published whole, so a logging thread never walks a half-built list.
        var list = new List<TagEnabler>();
        foreach (var source in Enum.GetValues<ShellLog.LogSource>()) list.Add(new TagEnabler(source, false));
        CustomTagsEnabled = true;
        TagsEnabled = list;
    }

    public void EnableTag(ShellLog.LogSource tag, bool enabled)
    {
        if (TagsEnabled == null) CreateDictionary();
        SetTag(tag, enabled);
    }

    /// <summary>
    /// Needs TagsEnabled to be set; EnableTag makes sure of that. A source missing from the list,
    /// as in saved data older than the source, is appended.
    /// </summary>
    public void SetTag(ShellLog.LogSource source, bool enabled)
    {
        var entry = GetTag(source);
        if (entry != null) entry.enabled = enabled;
        else TagsEnabled.Add(new TagEnabler(source, enabled));
    }

    /// <summary>
    /// Holds the list in a local, so a swap by CreateDictionary during the loop cannot mix two
    /// lists. The first match wins, and null means the source has no entry.
    /// </summary>
    public TagEnabler GetTag(ShellLog.LogSource source)
    {
        var list = TagsEnabled;
        for (int i = 0; i < list.Count; i++)
            if (list[i].source == source) return list[i];
        return null;
    }

    public void SetAllTags(bool enabled)
    {
        foreach (var source in Enum.GetValues<ShellLog.LogSource>()) EnableTag(source, enabled);
    }

    public bool IsTagEnabled(ShellLog.LogSource tag)
    {
        if (TagsEnabled == null) CreateDictionary();
        return GetTag(tag)?.enabled ?? false;
    }

    /// <summary>
    /// Building the missing list also sets CustomTagsEnabled to true, so the answer is then true.
    /// </summary>
    public bool AreCustomTagsEnabled()
    {
        if (TagsEnabled == null) CreateDictionary();
        return CustomTagsEnabled;
    }

    /// <summary>
    /// Returns a new map, so changes to it do not reach the switches.
    /// </summary>
    public Dictionary<ShellLog.LogSource, bool> GetTags()
    {
        if (TagsEnabled == null) CreateDictionary();
        var map = new Dictionary<ShellLog.LogSource, bool>();
        foreach (var entry in TagsEnabled) map[entry.source] = entry.enabled;
        return map;
    }
}
