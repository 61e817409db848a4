using Engine.Promises;
using Services.GamingCloud.BuildTeam.Model;
using Services.GamingCloud.Plimsy.Model;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Request;
using Trevik.Tools.Class;

namespace Services.GamingCloud.BuildTeam.Model
{
    public enum PROJECT_TYPE
    {
        HOST_ENGINE = 0,
        OTHER_ENGINE = 1,
    }

    public static class ProjectTypeWords
    {
        public const string HostEngine = "skarnel";
        public const string OtherEngine = "other";

        public static string Word(PROJECT_TYPE type) => type == PROJECT_TYPE.HOST_ENGINE ? HostEngine : OtherEngine;
    }
}

namespace Services.GamingCloud.Plimsy.Model
{
    /// <summary>The payload of the list call. Its token is kept in memory only and never written out.</summary>
    public sealed class GetAllPlimsiesData : JSONBasedClass
    {
        public string Token;
        public List<Trevik.Services.GamingCloud.Plimsy.Plimsy> Plimsies = new();

        public GetAllPlimsiesData() { }

        public GetAllPlimsiesData(JSONObject json)
        {
            Plimsies = new List<Trevik.Services.GamingCloud.Plimsy.Plimsy>();
            Init(json);
        }

        public override void Init(JSONObject json)
        {
            if (JSONNode.IsNullLike(json)) return;
            Token = json["token"];
            if (json["plimsies"] is JSONArray records)
                foreach (var record in records)
                    Plimsies.Add(new Trevik.Services.GamingCloud.Plimsy.Plimsy(record as JSONObject));
        }

        public override JSONObject ToJSON()
        {
            var json = new JSONObject();
            json.Add("plimsies", JSONExtensions.ConvertIntoJSONArray(Plimsies));
            return json;
        }
    }
}

namespace Trevik.Services.GamingCloud.Plimsy
{
    using Trevik.Services.GamingCloud;

    public enum STATUS
    {
        DRAFT = 1,
        PENDING = 2,
        READY = 3,
        KILLED = 4,
    }

    /// <summary>
    /// A test edition: a publishing identity for an application version. The account password the
    /// service sends is kept in memory only: never in <see cref="ToJSON"/>, so never in a text,
    /// a log or a store.
    /// </summary>
    public sealed class Plimsy : JSONBasedClass
    {
        public string Id, OrgSlug, Slug, Name, IdCardUrl;
        public STATUS Status = STATUS.DRAFT;
        public PLATFORM Platform = PLATFORM.NONE;
        public string Address, Mail, Password, WebsiteUrl, ContactUrl, PrivacyUrl, GitBranch, PhoneNumber, SplashScreenUrl;
        public string AppleDeveloperId, AppStoreConnectId;
        public bool ForceDisplay;
        public PROJECT_TYPE ProjectType = PROJECT_TYPE.OTHER_ENGINE;

        public Plimsy() { }

        public Plimsy(JSONObject json) => Init(json);

        public override void Init(JSONObject json)
        {
            json ??= new JSONObject();
            Id = Text(json, "plimsy_id");
            OrgSlug = Text(json, "org_slug");
            Slug = Text(json, "slug");
            Name = Text(json, "name");
            IdCardUrl = Text(json, "id_card_url");
            Status = Code(json, "status", STATUS.DRAFT);
            Platform = Code(json, "platform", PLATFORM.NONE);
            Address = Text(json, "address");
            Mail = Text(json, "mail");
            Password = Text(json, "password");
            WebsiteUrl = Text(json, "website_url");
            ContactUrl = Text(json, "contact_url");
            PrivacyUrl = Text(json, "privacy_url");
            GitBranch = Text(json, "git_branch");
            PhoneNumber = Text(json, "phone_number");
            SplashScreenUrl = Text(json, "splash_screen_url");
            AppleDeveloperId = Text(json, "apple_developer_id");
            AppStoreConnectId = Text(json, "app_store_connect_id");
            ForceDisplay = json.Has("force_display") && json["force_display"].AsBool;
            ProjectType = Text(json, "project_type") == ProjectTypeWords.HostEngine ? PROJECT_TYPE.HOST_ENGINE : PROJECT_TYPE.OTHER_ENGINE;
        }

        public override JSONObject ToJSON()
        {
            var json = new JSONObject();
            json.Add("plimsy_id", Id);
            json.Add("org_slug", OrgSlug);
            json.Add("slug", Slug);
            json.Add("name", Name);
            json.Add("id_card_url", IdCardUrl);
            json.Add("status", Status.ToString());
            json.Add("platform", Platform.ToString());
            json.Add("address", Address);
            json.Add("mail", Mail);
            json.Add("website_url", WebsiteUrl);
            json.Add("contact_url", ContactUrl);
            json.Add("privacy_url", PrivacyUrl);
            json.Add("git_branch", GitBranch);
            json.Add("phone_number", PhoneNumber);
            json.Add("splash_screen_url", SplashScreenUrl);
            json.Add("apple_developer_id", AppleDeveloperId);
            json.Add("app_store_connect_id", AppStoreConnectId);
            json.Add("force_display", ForceDisplay);
            json.Add("project_type", ProjectTypeWords.Word(ProjectType));
            return json;
        }

        private static string Text(JSONObject json, string key) => json.Has(key) ? json[key].Value : null;

        // The service sends numbers; records written by ToJSON carry names. Both read back.
        private static T Code<T>(JSONObject json, string key, T fallback) where T : struct, Enum
        {
            if (!json.Has(key) || !json[key].AsBool) return fallback;
            string text = json[key].Value;
            if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int number))
                return (T)Enum.ToObject(typeof(T), number);
            if (Enum.TryParse<T>(text, ignoreCase: false, out var named)) return named;
            return (T)Enum.ToObject(typeof(T), int.Parse(text, System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The test-edition service's address, from settings: "https://" and its host (loopback for tests).</summary>
    public sealed class PlimsySettings : SettingsAssetSingleton<PlimsySettings>, IScriptableSingleton
    {
        public string BaseUrl = "https://editions.trevik.com";

        public void OnInit() { }
    }

    /// <summary>Staff client of the test-edition service. A failed first load can be retried.</summary>
    public static class PlimsyController
    {
        private static List<Plimsy> _plimsies = new();
        private static bool _isInitialized;
        private static bool _isInitializing;
        private static Promise _initPromise;

        static PlimsyController() => Engine.EngineRuntime.AddResetHook(static () =>
        {
            _plimsies = new List<Plimsy>();
            _isInitialized = false;
            _isInitializing = false;
            _initPromise = null;
        });

        public static string BASE_URL => PlimsySettings.Instance.BaseUrl?.TrimEnd('/');

        public static bool IsInitialized => _isInitialized;

        public static List<Plimsy> Plimsies => _plimsies;

        public static Promise Init()
        {
            if (_isInitialized) return Promise.Resolved();
            _isInitializing = true;
            if (_initPromise != null) return _initPromise;
            var promise = new Promise();
            _initPromise = promise;
            GetAll(false).Done(list =>
            {
                _isInitializing = false;
                _isInitialized = true;
                _plimsies = list;
                promise.Resolve();
            }, error =>
            {
                // Forget the failed load, so the next Init tries again.
                _isInitializing = false;
                if (ReferenceEquals(_initPromise, promise)) _initPromise = null;
                promise.Reject(error);
            });
            return promise;
        }

        public static Promise<List<Plimsy>> GetAll(bool force = false)
        {
            if (!_isInitialized && !_isInitializing) return Init().Then(() => GetAll(force));
            if (_isInitialized && _plimsies != null && !force) return Promise<List<Plimsy>>.Resolved(_plimsies);
            return Send("/trevik/org-admin/plimsies/get/all", null).Then(response =>
            {
                var data = new GetAllPlimsiesData(response.Data);
                _plimsies = data.Plimsies;
                return _plimsies;
            });
        }

        public static Promise<List<Plimsy>> Refresh() => GetAll(true);

        public static Promise<Plimsy> GetAppPlimsy(string appSlug, PLATFORM platform)
        {
            var parameters = new JSONObject();
            parameters.Add("platform", PlatformText(platform));
            parameters.Add("entityId", appSlug);
            return Send(AppRoute(appSlug, "get"), parameters).Then(r => new Plimsy(r.Data?["plimsy"].AsObject));
        }

        public static Promise<APIResponse> Set(string plimsyId, string appSlug, PLATFORM platform)
        {
            var parameters = new JSONObject();
            parameters.Add("plimsy_id", plimsyId);
            parameters.Add("platform", PlatformText(platform));
            return Send(AppRoute(appSlug, "set"), parameters);
        }

        public static Promise<Plimsy> Choose(string appSlug, PLATFORM platform)
        {
            var parameters = new JSONObject();
            parameters.Add("platform", PlatformText(platform));
            return Send(AppRoute(appSlug, "choose"), parameters).Then(r => new Plimsy(r.Data?["plimsy"].AsObject));
        }

        private static string AppRoute(string appSlug, string verb) => "/trevik." + appSlug + "/app-admin/app_version/" + verb + "/plimsy";

        private static string PlatformText(PLATFORM platform) => platform.ToString().ToLowerInvariant();

        private static Promise<APIResponse> Send(string path, JSONObject parameters) =>
            RequestHandler.PostAsAdmin(BASE_URL + path, null, parameters, true, true, false, null, null);
    }
}
