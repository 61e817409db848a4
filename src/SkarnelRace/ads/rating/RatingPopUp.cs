using Engine;
using Engine.Promises;
using Trevik.Services.CustomUserData;
using Trevik.Services.ExternalServices.Analytics;

namespace Trevik.Services.MetaGame.Rating;

/// <summary>The answer of a native dialog.</summary>
public enum MESSAGE_STATE
{
    OK = 0,
    YES = 1,
    NO = 2,
    RATED = 3,
    REMIND = 4,
    DECLINED = 5,
    CLOSED = 6,
}

/// <summary>Where the store page of this app is: the store's web host is a setting.</summary>
public sealed class RatingSettings : ScriptableAsset
{
    public const string Path = "Rating/RatingSettings";

    [SerializeField] private string storeHost = "play.google.com";

    public string StoreHost { get => storeHost; set => storeHost = value; }

    public static RatingSettings Load() => Resources.Load<RatingSettings>(Path) ?? CreateInstance<RatingSettings>();

    /// <summary>The store's details page of this app.</summary>
    public string AppLink => "https://" + storeHost + "/store/apps/details?id=" + Application.Identifier;
}

/// <summary>
/// The rating prompt: the native rate-us dialog at most once a session, and never again once the player
/// has rated or declined for good ("alreadyRatedApp").
/// </summary>
public static class RatingPopUp
{
    public const string AlreadyRatedKey = "alreadyRatedApp";

    private static bool _alreadyShownThisSession;

    static RatingPopUp() => EngineRuntime.AddResetHook(() => _alreadyShownThisSession = false);

    public static Promise<MESSAGE_STATE> ShowRatePopUp(string titleAndroid, string messageAndroid, string location)
    {
        if (_alreadyShownThisSession) return Promise<MESSAGE_STATE>.Rejected(new InvalidOperationException("Already shown in this session."));
        _alreadyShownThisSession = true;
        ReportShown(location);
        var rate = new NativeRateUS(titleAndroid, messageAndroid);
        rate.SetAppLink(RatingSettings.Load().AppLink);
        if (DataSave.Get(AlreadyRatedKey, false)) return Promise<MESSAGE_STATE>.Rejected(new InvalidOperationException("Already rated app."));
        return rate.InitRateUS().Then(state =>
        {
            if (state is MESSAGE_STATE.DECLINED or MESSAGE_STATE.RATED) DataSave.Set(AlreadyRatedKey, true);
            return state;
        });
    }

    // The pop-up's "show popup" event, as the pop-up events send it.
    private static void ReportShown(string location)
    {
        var center = global::Trevik.ServicesManager.ServicesManager.Instance?.GetService<AnalyticsCenter>();
        center?.SendGamePlayEvent("show popup", 1, new Dictionary<string, object> { ["popup"] = "rating", ["location"] = location });
    }
}

/// <summary>Drives one rate-us dialog and turns its answer into a promise.</summary>
public class NativeRateUS
{
    public string title;
    public string message;
    public string yes;
    public string later;
    public string no;
    public string appLink;
    public Promise<MESSAGE_STATE> promise;

    public NativeRateUS(string title, string message)
    {
        this.title = title;
        this.message = message;
        yes = "Rate app";
        later = "Later";
        no = "No, thanks";
    }

    public void SetAppLink(string link) => appLink = link;

    public Promise<MESSAGE_STATE> InitRateUS()
    {
        var popup = AndroidRateUsPopUp.Create(title, message, yes, later, no);
        popup.appLink = appLink;
        AndroidRateUsPopUp.onRateUSPopupComplete -= CallBack;
        AndroidRateUsPopUp.onRateUSPopupComplete += CallBack;
        promise = new Promise<MESSAGE_STATE>();
        return promise;
    }

    public void CallBack(MESSAGE_STATE state)
    {
        AndroidRateUsPopUp.onRateUSPopupComplete -= CallBack;
        if (promise != null && promise.State == PromiseState.Pending) promise.Resolve(state);
    }
}
