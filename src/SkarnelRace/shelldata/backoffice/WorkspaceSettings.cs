using Engine;
using Trevik.Tools.Class;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools;

namespace Trevik.Services.GamingCloud;

/// <summary>
/// Which back-office environment the shell talks to, where that server is, the request time-out
/// and the custom build symbols. The running game is always built for production; the asset's own
/// environment only picks the server address and the environment symbol.
/// </summary>
public sealed class WorkspaceSettings : SettingsAssetSingleton<WorkspaceSettings>, IScriptableSingleton
{
    public enum ENVIRONMENT
    {
        PRODUCTION = 0,
        LOCAL = 1,
    }

    public const string CACHE_KEY = "WORKSPACE_SETTINGS";
    public const string UnknownEnvironmentMessage = "You have to specify your environment in the Trevik Admin Editor Settings Window.";

    public ENVIRONMENT Environment = ENVIRONMENT.PRODUCTION;
    public string LocalIP = string.Empty;
    public int RequestTimeout = 5000;
    public List<string> CustomSymbols = new();

    /// <summary>Host of the studio's production back office.</summary>
    public string ProductionHost = "backoffice.trevik.com";

    /// <summary>Lets tests run the data cache as a non-production build would.</summary>
    internal static ENVIRONMENT? EnvironmentOverride;

    static WorkspaceSettings() => EngineRuntime.AddResetHook(static () => EnvironmentOverride = null);

    public WorkspaceSettings() { }

    public WorkspaceSettings(JSONObject json) => Init(json);

    public static WorkspaceSettings Get()
    {
        var settings = Instance;
        settings.Save(null);
        return settings;
    }

    /// <summary>The environment the running game is built for.</summary>
    public static ENVIRONMENT GetEnvironment() => EnvironmentOverride ?? ENVIRONMENT.PRODUCTION;

    public void OnInit() { }

    public void Init(JSONObject json)
    {
        if (JSONNode.IsNullLike(json)) return;
        if (json.Has("environment"))
        {
            string name = json["environment"].Value;
            foreach (ENVIRONMENT e in Enum.GetValues<ENVIRONMENT>())
            {
                if (!string.Equals(e.ToString(), name, StringComparison.Ordinal)) continue;
                Environment = e;
                break;
            }
        }
        if (json.Has("localIP")) LocalIP = json["localIP"].Value;
        if (json.Has("requestTimeout")) RequestTimeout = json["requestTimeout"].AsInt;
        if (json.Has("customSymbols") && json["customSymbols"] is JSONArray symbols)
        {
            CustomSymbols.Clear();
            foreach (var s in symbols) CustomSymbols.Add(s.Value);
        }
    }

    /// <summary>The settings document; an empty local address is left out.</summary>
    public JSONObject ToJSON()
    {
        var json = new JSONObject();
        json.Add("environment", Environment.ToString());
        json.Add("requestTimeout", RequestTimeout);
        var symbols = new JSONArray();
        foreach (var s in CustomSymbols) symbols.Add(s);
        json.Add("customSymbols", symbols);
        if (LocalIP != null) json.Add("localIP", LocalIP);
        return json;
    }

    /// <summary>Applies a document, then brings the build symbols in line with the settings.</summary>
    public void Save(JSONObject json = null)
    {
        if (json != null) Init(json);
        var symbols = SymbolsManager.Get();
        symbols.SetDependentSymbol("ENVIRONMENT", GetEnvironmentSymbol());
        symbols.RemoveIndependentSymbols(new[] { "QZ_AMPLITUDE", "QZ_KINESIS" });
        if (json != null && json.Has("customSymbols") && json["customSymbols"] is JSONObject states)
        {
            foreach (var name in CustomSymbols)
                if (!states.Has(name)) symbols.RemoveIndependentSymbol(name);
            CustomSymbols.Clear();
            foreach (var (name, state) in states)
            {
                CustomSymbols.Add(name);
                symbols.AffectIndependentSymbol(name, state.AsBool);
            }
        }
    }

    public string GetEnvironmentSymbol() => Environment switch
    {
        ENVIRONMENT.PRODUCTION => "QZ_PRODUCTION",
        ENVIRONMENT.LOCAL => "QZ_LOCAL",
        _ => string.Empty,
    };

    public string GetUrl(ENVIRONMENT? environment = null) => (environment ?? Environment) switch
    {
        ENVIRONMENT.LOCAL => "http://" + LocalIP + ":3000",
        ENVIRONMENT.PRODUCTION => "https://" + ProductionHost,
        _ => throw new InvalidOperationException(UnknownEnvironmentMessage),
    };
}
