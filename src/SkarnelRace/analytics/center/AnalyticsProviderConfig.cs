/*
 * Builds the list of analytics provider settings that the centre works from. Reflection finds the
 * concrete template classes, and each gets either its authored template or a default instance. The
 * shared instance loads on first use: deserialising the asset fills the authored list, then
 * SetupConfiguration merges it with the defaults and publishes the sorted result. Without an asset
 * the same path runs on an empty in-memory one, so the list then holds defaults alone. An engine
 * reset drops the shared instance.
 */
using System.Reflection;
using System.Text.Json;
using Engine;

namespace Trevik.Services.ExternalServices.Analytics;

/// <summary>Provider names other parts compare with.</summary>
public class ProvidersNaming
{
    public static string AMPLITUDE = "Amplitude";
    public static string G_TREVALYTICS = "GoogleTrevalytics";
    public static string EDITOR = "TrevikEditor";
}

/// <summary>A provider's settings: its name and the provider lists it is on.</summary>
public class AnalyticsConfigTemplate : ScriptableAsset
{
    public string name;
    public string linkToMenu;
    public bool useForGamePlay;
    public bool useForUA;

    /// <summary>
    /// Declared new rather than override, so the lookup goes by static type: code holding a
    /// template as a ScriptableAsset does not reach this property.
    /// </summary>
    public new string Name => name;
    public string LinkToMenu => linkToMenu;
    public bool UseForGamePlay => useForGamePlay;
    public bool UseForUA => useForUA;

    public override string ToString() => GetType().Name + " '" + name + "'";
}

public class AdjustAnalyticsConfig : AnalyticsConfigTemplate
{
    public bool ForProduction;
    public string AdjustAppTokenIOS = string.Empty;
    public string AdjustIAPEventTokenIOS = string.Empty;
    public string AdjustAppTokenAndroid = string.Empty;
    public string AdjustIAPEventTokenAndroid = string.Empty;

    /// <summary>
    /// Set in the constructor, so a default instance is already named, and the asset's values are
    /// written over it later.
    /// </summary>
    public AdjustAnalyticsConfig() => name = "Adjust";
}

public sealed class FacebookAnalyticsConfig : AnalyticsConfigTemplate
{
    public FacebookAnalyticsConfig()
    {
        name = "Facebook";
        linkToMenu = "Facebook/Edit Settings";
    }
}

public sealed class FirebaseAnalyticsConfig : AnalyticsConfigTemplate
{
    public FirebaseAnalyticsConfig() => name = "Firebase";
}

public sealed class GameAnalyticsConfig : AnalyticsConfigTemplate
{
    public GameAnalyticsConfig()
    {
        name = "GameAnalytics";
        linkToMenu = "Window/GameAnalytics/Select Settings";
        useForGamePlay = true;
    }
}

public sealed class TenjinAnalyticsConfig : AnalyticsConfigTemplate
{
    public TenjinAnalyticsConfig() => name = "Tenjin";
}

public sealed class WebGLAnalyticsConfig : AnalyticsConfigTemplate
{
    public WebGLAnalyticsConfig() => name = "WebGL";
}

public sealed class EditorAnalyticsProviderConfiguration : AnalyticsConfigTemplate
{
    public EditorAnalyticsProviderConfiguration() => name = ProvidersNaming.EDITOR;

    /// <summary>
    /// Changes this instance only. A later SetupConfiguration keeps the flag if the template was
    /// authored, but replaces a default instance with a fresh one.
    /// </summary>
    public void SetUA(bool value) => useForUA = value;

    public void SetGamePlay(bool value) => useForGamePlay = value;
}

/// <summary>
/// The provider templates, one per template class, sorted by name: the authored asset
/// "Analytics/AnalyticsConfig" gives the values of those it lists, the others keep their defaults.
/// The asset lists templates as objects naming their class under "type".
/// </summary>
public class AnalyticsProviderConfig : ScriptableAsset
{
    public const string filePath = "Analytics";
    public const string fileName = "AnalyticsConfig";

    private static AnalyticsProviderConfig _instance;

    static AnalyticsProviderConfig() => EngineRuntime.AddResetHook(static () => _instance = null);

    /// <summary>The authored templates, as read from the asset.</summary>
    public List<JsonElement> templates = new();

    /// <summary>
    /// Derived, so not serialised. SetupConfiguration swaps in a new list instead of editing this
    /// one, so a reference held across a rebuild goes stale.
    /// </summary>
    [NonSerialized] public List<AnalyticsConfigTemplate> configurations = new();
    /// <summary>
    /// Null until the asset is deserialised or Create fills it; SetupConfiguration reads null as
    /// nothing authored.
    /// </summary>
    [NonSerialized] private List<AnalyticsConfigTemplate> _authored;

    public static AnalyticsProviderConfig Instance
    {
        get
        {
            // A destroyed asset is still a non-null reference, hence the second test; either case
            // loads again.
            if (_instance is null || _instance.IsDestroyed) InitInstance();
            return _instance;
        }
        internal set => _instance = value;
    }

    public static void InitInstance()
    {
        var loaded = Resources.Load<AnalyticsProviderConfig>(filePath + "/" + fileName);
        var config = loaded ?? CreateInstance<AnalyticsProviderConfig>();
        config.SetupConfiguration();
        // Assigned last, so an exception during setup leaves no half-built instance behind.
        _instance = config;
    }

    /// <summary>An in-memory asset with these authored templates (content built in code, tests).</summary>
    public static AnalyticsProviderConfig Create(params AnalyticsConfigTemplate[] authored)
    {
        var config = CreateInstance<AnalyticsProviderConfig>();
        // Nulls are dropped because SetupConfiguration calls GetType on each entry. The result is
        // returned without becoming the shared Instance.
        config._authored = authored.Where(t => t != null).ToList();
        config.SetupConfiguration();
        return config;
    }

    /// <summary>
    /// Only the authored list is refreshed here; configurations stays as it was until
    /// SetupConfiguration runs.
    /// </summary>
    protected override void OnAfterDeserialize() => _authored = ReadAuthored(templates);

    /// <summary>Rebuilds the list: the authored template of each class, else a default one, sorted by name.</summary>
    public void SetupConfiguration()
    {
        var authored = _authored ?? new List<AnalyticsConfigTemplate>();
        var list = new List<AnalyticsConfigTemplate>();
        // Types must match exactly, and the first match wins: with two authored Firebase templates
        // the second is ignored.
        foreach (var type in GetTypesOfAnalyticsConfig())
            list.Add(authored.FirstOrDefault(t => t.GetType() == type) ?? (AnalyticsConfigTemplate)CreateInstance(type));
        // Ordinal order does not depend on the device's culture: Tenjin comes before TrevikEditor,
        // then WebGL. The sort is not stable, so templates sharing a name have no guaranteed
        // order.
        list.Sort((a, b) => string.CompareOrdinal(a.name, b.name));
        configurations = list;
    }

    /// <summary>Every concrete template class of the studio's code, in a fixed order.</summary>
    public static List<Type> GetTypesOfAnalyticsConfig()
        => typeof(AnalyticsConfigTemplate).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(AnalyticsConfigTemplate)) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .ToList();

    private static List<AnalyticsConfigTemplate> ReadAuthored(List<JsonElement> entries)
    {
        var result = new List<AnalyticsConfigTemplate>();
        if (entries == null) return result;
        // Keys are class names without namespace, so they must be unique among templates; a
        // duplicate makes ToDictionary throw outside the try below. The base class is accepted as
        // a name too, but SetupConfiguration looks up subclasses only, so such an entry adds
        // nothing to the list.
        var types = GetTypesOfAnalyticsConfig().Append(typeof(AnalyticsConfigTemplate)).ToDictionary(t => t.Name, StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            // Caught per entry, so one unreadable template does not cost the others.
            try
            {
                // The kind is tested first because TryGetProperty throws on anything but an
                // object.
                if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String
                    || !types.TryGetValue(typeName.GetString(), out var type))
                {
                    Log.Error("[Analytics] A template of " + fileName + " names no known template class; its defaults are used: " + entry.GetRawText());
                    continue;
                }
                var template = (AnalyticsConfigTemplate)CreateInstance(type);
                Resources.Populate(template, entry.GetRawText());
                // Reached only after Populate succeeds, so a partly filled template is discarded
                // and its class falls back to defaults.
                result.Add(template);
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or TargetInvocationException or ArgumentException)
            {
                Log.Error("[Analytics] A template of " + fileName + " could not be read (" + ex.Message + "); its defaults are used.");
            }
        }
        return result;
    }
}
