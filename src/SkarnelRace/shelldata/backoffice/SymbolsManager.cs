using Engine;
using Trevik.Tools.Class;
using Trevik.Libs.JSON;
using Trevik.Services.GamingCloud;

namespace Trevik.Services.DevTools;

/// <summary>
/// Named build symbols: dependent ones fill a role (such as "ENVIRONMENT"), independent ones are
/// switched on or off. A symbol switched off stays listed.
/// </summary>
public sealed class SymbolsManager : SettingsAssetSingleton<SymbolsManager>, IScriptableSingleton
{
    public const string CACHE_KEY = "SYMBOLS";
    public const string FILE_PATH = "symbols.json";

    private readonly Dictionary<string, bool> _independentSymbols = new();
    private readonly Dictionary<string, string> _dependentSymbols = new();

    public SymbolsManager() { }

    public SymbolsManager(JSONObject json) => Init(json);

    public static SymbolsManager Get() => Instance;

    public void OnInit() { }

    /// <summary>Writing symbols into builds is editor work; the running game keeps them in memory.</summary>
    public void Save() { }

    /// <summary>
    /// Reads a symbols document. Independent symbols come as an array of names switched on, or as
    /// the object of name to state that <see cref="ToJSON"/> writes, so a written document reads back.
    /// </summary>
    public void Init(JSONObject json)
    {
        if (JSONNode.IsNullLike(json)) return;
        if (json.Has("independentSymbols"))
        {
            switch (json["independentSymbols"])
            {
                case JSONArray names:
                    _independentSymbols.Clear();
                    foreach (var n in names) _independentSymbols[n.Value] = true;
                    break;
                case JSONObject states:
                    _independentSymbols.Clear();
                    foreach (var (n, state) in states) _independentSymbols[n] = state.AsBool;
                    break;
            }
        }
        if (json.Has("dependentSymbols") && json["dependentSymbols"] is JSONObject roles)
        {
            _dependentSymbols.Clear();
            foreach (var (role, symbol) in roles) _dependentSymbols[role] = symbol.Value;
        }
    }

    public JSONObject ToJSON()
    {
        var independent = new JSONObject();
        foreach (var (name, on) in _independentSymbols) independent[name] = on;
        var dependent = new JSONObject();
        foreach (var (role, symbol) in _dependentSymbols) dependent[role] = symbol ?? string.Empty;
        var json = new JSONObject();
        json["independentSymbols"] = independent;
        json["dependentSymbols"] = dependent;
        return json;
    }

    public void AffectIndependentSymbol(string symbol, bool isActive)
    {
        if (string.IsNullOrEmpty(symbol)) return;
        _independentSymbols[symbol] = isActive;
    }

    public void AddIndependentSymbol(string symbol) => AffectIndependentSymbol(symbol, true);

    public void RemoveIndependentSymbol(string symbol) => AffectIndependentSymbol(symbol, false);

    public void AffectIndependentSymbols(Dictionary<string, bool> symbols)
    {
        foreach (var (name, on) in symbols) AffectIndependentSymbol(name, on);
    }

    /// <summary>Switches the symbols on; a name listed twice is an error.</summary>
    public void AddIndependentSymbols(IEnumerable<string> symbols) => AffectIndependentSymbols(MapOf(symbols, true));

    /// <summary>Switches the symbols off; a name listed twice is an error.</summary>
    public void RemoveIndependentSymbols(IEnumerable<string> symbols) => AffectIndependentSymbols(MapOf(symbols, false));

    private static Dictionary<string, bool> MapOf(IEnumerable<string> names, bool state)
    {
        var map = new Dictionary<string, bool>();
        foreach (var n in names) map.Add(n, state);
        return map;
    }

    public bool ContainsIndependentSymbol(string symbol)
        => symbol != null && _independentSymbols.TryGetValue(symbol, out var on) && on;

    public void SetDependentSymbol(string role, string symbol)
    {
        if (string.IsNullOrEmpty(symbol)) { RemoveDependentSymbol(role); return; }
        _dependentSymbols[role] = symbol;
    }

    /// <summary>Empties the role; the role stays listed.</summary>
    public void RemoveDependentSymbol(string role) => _dependentSymbols[role] = string.Empty;

    public string GetDependentSymbol(string role)
        => role != null && _dependentSymbols.TryGetValue(role, out var s) ? s : string.Empty;
}
