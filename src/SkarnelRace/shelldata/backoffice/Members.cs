using Engine.Promises;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools;
using Trevik.Services.DevTools.Request;
using ENVIRONMENT = Trevik.Services.GamingCloud.WorkspaceSettings.ENVIRONMENT;

namespace Trevik.Services.GamingCloud;

/// <summary>A staff member's session with one back-office environment; kept in memory for the run only.</summary>
public sealed class MemberSession : JSONBasedClass
{
    public const string CACHE_KEY = "MEMBER_SESSION";

    public string DeviceId;
    public string Token;
    public ENVIRONMENT Environment;

    public MemberSession() : this(ENVIRONMENT.PRODUCTION) { }

    public MemberSession(ENVIRONMENT environment)
    {
        Environment = environment;
        Init(new JSONObject());
    }

    public bool IsOpen => Token != null;

    public override void Init(JSONObject json)
    {
        json ??= new JSONObject();
        Token = json.Has("token") ? json["token"].Value : null;
        if (json.Has("deviceId")) DeviceId = json["deviceId"].Value;
        else DeviceId = "ADMIN_" + Platform.PlatformServices.Device.UniqueIdentifier;
    }

    public override JSONObject ToJSON()
    {
        var json = new JSONObject();
        if (Token != null) json.Add("token", Token);
        if (DeviceId != null) json.Add("deviceId", DeviceId);
        return json;
    }

    public void Open(JSONObject json) => Init(json);

    public void Close() => Token = null;

    public void Save() { }
}

public sealed class Organization : JSONBasedClass
{
    public string Name;
    public string Slug;
    public string IconURL;
    public List<Application> Applications = new();

    public Organization() { }

    public Organization(JSONObject json) => Init(json);

    public override void Init(JSONObject json)
    {
        json ??= new JSONObject();
        if (!json.Has("Applications")) json.Add("Applications", new JSONArray());
        Name = json.Has("name") ? json["name"].Value : null;
        Slug = json.Has("slug") ? json["slug"].Value : null;
        IconURL = json.Has("icon_url") ? json["icon_url"].Value : null;
        Applications = JSONExtensions.ConvertIntoList<Application>(json["Applications"].AsArray) ?? new List<Application>();
    }

    public override JSONObject ToJSON()
    {
        var json = new JSONObject();
        json.Add("name", Name);
        json.Add("slug", Slug);
        json.Add("icon_url", IconURL);
        json.Add("Applications", JSONExtensions.ConvertIntoJSONArray(Applications));
        return json;
    }

    public override string GetPageIndex(string pageIndexKey) => Slug;
}

public sealed class MemberProfile : JSONBasedClass
{
    public List<Organization> Organizations = new();

    public MemberProfile() { }

    public MemberProfile(JSONObject json) => Init(json);

    public override void Init(JSONObject json)
    {
        json ??= new JSONObject();
        if (!json.Has("Organizations")) json.Add("Organizations", new JSONArray());
        Organizations = JSONExtensions.ConvertIntoList<Organization>(json["Organizations"].AsArray) ?? new List<Organization>();
    }

    public override JSONObject ToJSON()
    {
        var json = new JSONObject();
        json.Add("Organizations", JSONExtensions.ConvertIntoJSONArray(Organizations));
        return json;
    }
}

/// <summary>
/// Staff log-in, log-out and profile. One session per back-office environment; a session is
/// opened for the environment whose server issued its token, so a local server's token is never
/// used as the production one.
/// </summary>
public static class MemberController
{
    private static Dictionary<ENVIRONMENT, MemberSession> _sessions;

    static MemberController() => Engine.EngineRuntime.AddResetHook(static () => _sessions = null);

    public static Dictionary<ENVIRONMENT, MemberSession> SESSIONS => _sessions ??= new Dictionary<ENVIRONMENT, MemberSession>
    {
        [ENVIRONMENT.PRODUCTION] = new MemberSession(ENVIRONMENT.PRODUCTION),
        [ENVIRONMENT.LOCAL] = new MemberSession(ENVIRONMENT.LOCAL),
    };

    public static MemberSession GetSession(ENVIRONMENT environment)
    {
        if (!SESSIONS.TryGetValue(environment, out var session)) SESSIONS[environment] = session = new MemberSession(environment);
        return session;
    }

    public static bool IsSessionOpen(ENVIRONMENT? environment = null) => GetSession(environment ?? ENVIRONMENT.PRODUCTION).IsOpen;

    /// <summary>Logs in with the back office the workspace addresses; resolves none when that session is already open.</summary>
    public static Promise<APIResponse> Login(string mail, string password)
    {
        var environment = WorkspaceSettings.Instance.Environment;
        if (IsSessionOpen(environment)) return Promise<APIResponse>.Resolved(null);
        var parameters = new JSONObject();
        parameters.Add("mail", mail);
        parameters.Add("password", password);
        return RequestHandler.Post("/public/member/login", parameters, true).Then(response =>
        {
            GetSession(environment).Open(response.Data);
            return response;
        });
    }

    /// <summary>Closes the production session; a local one stays open.</summary>
    public static void LogOut() => LogOut(ENVIRONMENT.PRODUCTION);

    public static void LogOut(ENVIRONMENT environment) => GetSession(environment).Close();

    public static Promise<MemberProfile> GetProfile()
    {
        var parameters = new JSONObject();
        parameters.Add("withOrganizations", "true");
        parameters.Add("withApplications", "true");
        return DataLoader.GetOne<MemberProfile>("/admin/member/get", "profile", null, parameters, null, false, false, null, true, false, false,
            true, null, 3, Trevik.Services.DevTools.Cache.TIME_UNIT.Hours, null);
    }

    public static Promise<MemberProfile> GetProfileAndAddInCache() =>
        GetProfile().Then(profile =>
        {
            foreach (var organization in profile?.Organizations ?? new List<Organization>())
                foreach (var app in organization.Applications)
                    if (app != null && !app.isArchived) ApplicationController.CacheApp(app, false, false);
            ApplicationSettings.SaveInstance();
            return profile;
        });
}
