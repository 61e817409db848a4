using System.Text.Json;

namespace Platform.Sdk;

public sealed class SocialLoginResult
{
    public bool Cancelled { get; init; }
    public string Error { get; init; }
    public string AccessToken { get; init; }
    public IReadOnlyList<string> GrantedPermissions { get; init; } = Array.Empty<string>();
    public string RawResult { get; init; } = string.Empty;
}

public sealed class SocialGraphResult
{
    public bool Cancelled { get; init; }
    public string Error { get; init; }
    /// <summary>The parsed answer; none on an error.</summary>
    public IReadOnlyDictionary<string, object> ResultDictionary { get; init; }
    public string RawResult { get; init; } = string.Empty;
}

/// <summary>The social-network SDK. Callbacks arrive on the main thread on a later frame.</summary>
public interface ISocialSdk
{
    /// <summary>Starts the SDK; <paramref name="onHideGame"/> is told whether the SDK's interface covers the game (true) or not.</summary>
    void Init(Action onInitComplete, Action<bool> onHideGame);
    bool IsInitialized { get; }
    void ActivateApp();
    void LogInWithReadPermissions(IEnumerable<string> permissions, Action<SocialLoginResult> callback);
    bool IsLoggedIn { get; }
    void LogOut();
    void GraphGet(string route, IReadOnlyDictionary<string, string> parameters, Action<SocialGraphResult> callback);
}

public sealed record SocialGraphCall(string Route, IReadOnlyDictionary<string, string> Parameters);

/// <summary>
/// The scripted SDK. By default init succeeds, log-in is cancelled (there is no account on this machine)
/// and graph requests fail; tests script other answers.
/// </summary>
public class ScriptedSocialSdk : ISocialSdk
{
    private readonly Dictionary<string, string> _graph = new(StringComparer.Ordinal);

    /// <summary>What the SDK reports after init: true, false, or none for never answering.</summary>
    public bool? InitAnswer { get; set; } = true;
    /// <summary>The next log-in's answer; none means cancelled.</summary>
    public SocialLoginResult LoginAnswer { get; set; }
    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn { get; private set; }
    public string AccessToken { get; private set; }
    public int InitCount { get; private set; }
    public int ActivateCount { get; private set; }
    public int LogOutCount { get; private set; }
    public List<IReadOnlyList<string>> LoginRequests { get; } = new();
    public List<SocialGraphCall> GraphCalls { get; } = new();
    private Action<bool> _onHide;

    /// <summary>Answers graph requests for this route with this JSON text.</summary>
    public void RespondToGraph(string route, string rawJson) => _graph[route] = rawJson;

    /// <summary>Tells the game the SDK's interface is covering it, or no longer.</summary>
    public void RaiseHideGame(bool hidden) => _onHide?.Invoke(hidden);

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        InitCount++;
        _onHide = onHideGame;
        Note("init");
        if (InitAnswer is not { } ok) return;
        Later(() =>
        {
            IsInitialized = ok;
            onInitComplete?.Invoke();
        });
    }

    public void ActivateApp()
    {
        ActivateCount++;
        Note("activate app");
    }

    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<SocialLoginResult> callback)
    {
        var perms = (permissions ?? Enumerable.Empty<string>()).ToArray();
        LoginRequests.Add(perms);
        Note("log in with " + string.Join(", ", perms));
        var answer = LoginAnswer ?? new SocialLoginResult { Cancelled = true, RawResult = "{\"cancelled\":true}" };
        Later(() =>
        {
            bool ok = !answer.Cancelled && string.IsNullOrEmpty(answer.Error) && !string.IsNullOrEmpty(answer.AccessToken);
            IsLoggedIn = ok;
            AccessToken = ok ? answer.AccessToken : null;
            callback?.Invoke(answer);
        });
    }

    public void LogOut()
    {
        LogOutCount++;
        IsLoggedIn = false;
        AccessToken = null;
        Note("log out");
    }

    public void GraphGet(string route, IReadOnlyDictionary<string, string> parameters, Action<SocialGraphResult> callback)
    {
        var ps = parameters ?? new Dictionary<string, string>();
        GraphCalls.Add(new SocialGraphCall(route, ps));
        Note("graph GET " + route);
        SocialGraphResult result;
        if (!IsLoggedIn) result = new SocialGraphResult { Error = "No user is logged in", RawResult = "" };
        else if (!_graph.TryGetValue(route ?? "", out var raw)) result = new SocialGraphResult { Error = "Unknown route", RawResult = "" };
        else result = new SocialGraphResult { ResultDictionary = ParseObject(raw), RawResult = raw };
        Later(() => callback?.Invoke(result));
    }

    private static IReadOnlyDictionary<string, object> ParseObject(string raw)
    {
        using var doc = JsonDocument.Parse(raw);
        return doc.RootElement.ValueKind == JsonValueKind.Object ? (IReadOnlyDictionary<string, object>)ToValue(doc.RootElement) : null;
    }

    private static object ToValue(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().ToDictionary(p => p.Name, p => ToValue(p.Value)),
        JsonValueKind.Array => e.EnumerateArray().Select(ToValue).ToList(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.TryGetInt64(out var l) ? l : e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    private static void Later(Action a) => Engine.MainThread.Post(a);

    protected virtual void Note(string line) { }
}

public sealed class DesktopSocialSdk : ScriptedSocialSdk
{
    protected override void Note(string line) => Engine.Log.Info("[SocialSdk] " + line);
}
