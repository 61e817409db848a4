using Engine.Promises;
using Shell.Tools.SerializableDictionary;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Request;
using Trevik.Tools.Class;

namespace Trevik.Services.GamingCloud;

public enum PLATFORM
{
    NONE = 0,
    IOS = 1,
    ANDROID = 2,
    BOTH = 3,
}

/// <summary>
/// An application's store identity. The signing keystore's password is taken as the back office
/// sends it but never written out: not stored in the settings asset, not sent back.
/// </summary>
public sealed class ApplicationStoreConfig : JSONBasedClass
{
    public string iOSBundleId = string.Empty;
    public string AndroidBundleId = string.Empty;
    public string AndroidKeyStoreName = string.Empty;
    public string AndroidKeyStorePassword = string.Empty;

    public ApplicationStoreConfig() { }

    public ApplicationStoreConfig(JSONObject json) => Init(json);

    public override void Init(JSONObject json)
    {
        json ??= new JSONObject();
        iOSBundleId = json.Has("iosBundleId") ? json["iosBundleId"].Value : iOSBundleId ?? string.Empty;
        AndroidBundleId = json.Has("androidBundleId") ? json["androidBundleId"].Value : AndroidBundleId ?? string.Empty;
        AndroidKeyStoreName = json.Has("androidKeystoreName") ? json["androidKeystoreName"].Value : string.Empty;
        AndroidKeyStorePassword = json.Has("androidKeystorePassword") ? json["androidKeystorePassword"].Value : string.Empty;
    }

    public override JSONObject ToJSON()
    {
        var json = new JSONObject();
        json.Add("iosBundleId", iOSBundleId);
        json.Add("androidBundleId", AndroidBundleId);
        json.Add("androidKeystoreName", AndroidKeyStoreName);
        return json;
    }
}

/// <summary>A studio application (game) as the back office knows it.</summary>
public sealed class Application : JSONBasedClass
{
    public string Name;
    public string Slug;
    public string IconURL;
    public string OrgSlug = string.Empty;
    public string VersionNumber;
    public int BuildNumber;
    public bool isArchived;
    public ApplicationStoreConfig StoreConfig = new();
    public StringJSONDictionary ModulesConfig = new();

    public Application() => VersionNumber = Engine.Application.Version;

    public Application(JSONObject json) : this() => Init(json);

    public override void Init(JSONObject json)
    {
        json ??= new JSONObject();
        Name = json.Has("name") ? json["name"].Value : null;
        Slug = json.Has("slug") ? json["slug"].Value : null;
        IconURL = json.Has("icon_url") ? json["icon_url"].Value : null;
        OrgSlug = json.Has("OrganizationSlug") ? json["OrganizationSlug"].Value : string.Empty;
        VersionNumber = json.Has("versionNumber") ? json["versionNumber"].Value : VersionNumber ?? "0.1.0";
        if (json.Has("buildNumber")) BuildNumber = json["buildNumber"].AsInt;
        isArchived = json.Has("isArchived") && json["isArchived"].AsBool;
        StoreConfig = new ApplicationStoreConfig();
        if (json["storeConfig"] is JSONObject store) StoreConfig.Init(store);
        ModulesConfig ??= new StringJSONDictionary();
        ModulesConfig.Clear();
        if (json["modules"] is JSONObject modules)
            foreach (var (name, module) in modules)
                ModulesConfig[name] = module as JSONObject;
    }

    public override JSONObject ToJSON()
    {
        var json = new JSONObject();
        json.Add("name", Name);
        json.Add("slug", Slug);
        json.Add("OrganizationSlug", OrgSlug);
        json.Add("versionNumber", VersionNumber);
        json.Add("buildNumber", BuildNumber);
        json.Add("icon_url", IconURL);
        json.Add("isArchived", isArchived);
        json.Add("storeConfig", StoreConfig?.ToJSON() ?? new JSONObject());
        var modules = new JSONObject();
        if (ModulesConfig != null)
            foreach (var (name, module) in ModulesConfig)
                modules.Add(name, module);
        json.Add("modules", modules);
        return json;
    }

    public override string GetPageIndex(string pageIndexKey) => Slug;

    /// <summary>a·1000000 + b·10000 + c·100 + build for a version a.b.c; 0 for any other shape.</summary>
    public int GetAndroidVersionCode()
    {
        var parts = (VersionNumber ?? string.Empty).Split('.');
        if (parts.Length != 3) return 0;
        int a = int.Parse(parts[0]), b = int.Parse(parts[1]), c = int.Parse(parts[2]);
        return unchecked(a * 1000000 + b * 10000 + c * 100 + BuildNumber);
    }
}

/// <summary>The application records the shell knows, by slug, and the selected one.</summary>
public sealed class ApplicationSettings : SettingsAssetSingleton<ApplicationSettings>, IScriptableSingleton
{
    public string customCachePrefix;
    public StringStringDictionary applications = new();
    public string selectedApplication;

    public void OnInit() { }

    public JSONNode GetJSON(string key, JSONNode defaultValue = null)
    {
        if (string.IsNullOrEmpty(key) || applications == null || !applications.TryGetValue(key, out var text)) return defaultValue;
        try { return JSON.Parse(text); }
        catch (JSONParseException) { return defaultValue; }
    }

    public Application GetApplication(string slug, Application defaultValue = null) =>
        GetJSON(slug) is JSONObject json ? new Application(json) : defaultValue;

    public Application GetSelectedApplication() => string.IsNullOrEmpty(selectedApplication) ? null : GetApplication(selectedApplication);

    public void Set(string slug, string text)
    {
        if (string.IsNullOrEmpty(slug)) return;
        (applications ??= new StringStringDictionary())[slug] = text;
    }

    public void Set(string slug, Application application) => Set(slug, application.ToJSON().ToString());

    public bool hasKey(string slug) => slug != null && applications != null && applications.ContainsKey(slug);

    public void Remove(string slug)
    {
        if (slug != null) applications?.Remove(slug);
    }

    public void RemoveAllApplications() => applications?.Clear();

    /// <summary>The distinct organisations of the stored records, in map order; unreadable records are skipped.</summary>
    public List<string> GetOrganizationsSlug() => Records().Select(a => a.OrgSlug).Distinct().ToList();

    public List<Application> GetApplications(string orgSlug) => Records().Where(a => a.OrgSlug == orgSlug).ToList();

    private IEnumerable<Application> Records()
    {
        if (applications == null) yield break;
        foreach (var slug in applications.Keys.ToArray())
            if (GetApplication(slug) is { } app) yield return app;
    }
}

public static class ApplicationController
{
    public const string CACHE_KEY = "APPLICATION_";

    public static Application Application;

    static ApplicationController() => Engine.EngineRuntime.AddResetHook(static () => Application = null);

    public static void Init(bool isAdmin = true) => _ = GetSelectedApplication();

    public static Application GetSelectedApplication() => ApplicationSettings.Instance.GetSelectedApplication();

    public static Application GetOne(string appSlug) => ApplicationSettings.Instance.GetApplication(appSlug);

    public static Application SelectApplication(string appSlug)
    {
        var record = GetOne(appSlug);
        if (record == null) return null;
        Application = record;
        CacheApp(record, true, true);
        WorkspaceSettings.Get();
        return record;
    }

    public static void CacheApp(Application app, bool selected = false, bool save = true) => CacheApp(app.ToJSON(), selected, save);

    public static void CacheApp(JSONObject json, bool selected = false, bool save = true)
    {
        string slug = json?["slug"];
        ApplicationSettings.Instance.Set(slug, json?.ToString());
        if (save) ApplicationSettings.SaveInstance();
        if (selected) ApplicationSettings.Instance.selectedApplication = slug;
    }

    /// <summary>
    /// A staff update of the selected record. Only the members <paramref name="data"/> carries
    /// change; the others keep their values (a partial update never wipes the record).
    /// </summary>
    public static Promise<Application> UpdateApplication(JSONObject data, FormFile file = null)
    {
        var selected = GetSelectedApplication();
        if (selected == null) return Promise<Application>.Rejected(new InvalidOperationException("No application is selected."));
        var merged = selected.ToJSON();
        if (!JSONNode.IsNullLike(data))
            foreach (var (key, value) in data)
                merged[key] = value;
        selected.Init(merged);
        Application = selected;
        CacheApp(Application, false, true);
        return RequestHandler.PostAsAdmin("/app-admin/application/update", null, Application.ToJSON(), true, true, false, file, null)
            .Then(_ => Application);
    }

    public static void DeselectApplication()
    {
        Application = null;
        ApplicationSettings.Instance.selectedApplication = null;
    }

    public static void RemoveAllApplications() => ApplicationSettings.Instance.RemoveAllApplications();
}
