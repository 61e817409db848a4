/*
 * Works out whether the player is in Europe, which the consent manager uses to choose between
 * asking and accepting. Callers go through GDPRBridge.Instance, where the Android overrides put
 * each question to a Java plug-in by way of Ask. Off Android, or when the plug-in throws, the base
 * class's fixed answers are used instead. The Europe answer is cached in the instance, while
 * region code and time zone are fetched again on each call.
 */
using Engine;
using Platform.Java;

namespace Trevik.Services.ExternalServices.GDPR;

/// <summary>The fixed answers used wherever the native plug-in is missing: in Europe, region unknown.</summary>
public class EditorGDPRBridge
{
    /// <summary>
    /// Null until IsUserInEurope is first read; a fallback answer is kept in the same way as a real
    /// one.
    /// </summary>
    protected bool? _isUserInEurope;

    /// <summary>Asked once per process.</summary>
    public bool IsUserInEurope => _isUserInEurope ??= IsInEurope();

    public virtual bool IsInEurope()
    {
        if (GDPRConfig.Instance.EnableLogs) Log.Info("[Editor] : Maybe in Europe");
        return true;
    }

    public virtual string GetIsoCode()
    {
        if (GDPRConfig.Instance.EnableLogs) Log.Info("[Editor] IsoCode : Don't know bro");
        return "EDITOR";
    }

    public virtual string GetTimeZone()
    {
        if (GDPRConfig.Instance.EnableLogs) Log.Info("[Editor] TimeZone : Don't know bro");
        return "EDITOR";
    }
}

/// <summary>The studio's geolocation plug-in, on Android only; elsewhere the editor answers apply.</summary>
public class AndroidGDPRBridge : EditorGDPRBridge
{
    private JavaObject _plugin;
    private JavaObject _activity;

    private static bool OnAndroid => Application.Platform == RuntimePlatform.Android;

    /// <summary>
    /// base.IsInEurope binds to the base version directly; passing the override itself would
    /// recurse when the plug-in fails.
    /// </summary>
    public override bool IsInEurope() => OnAndroid ? Ask("isInEurope", base.IsInEurope) : base.IsInEurope();

    public override string GetIsoCode() => OnAndroid ? Ask("getIsoCode", base.GetIsoCode) : base.GetIsoCode();

    public override string GetTimeZone() => OnAndroid ? Ask("getTimeZone", base.GetTimeZone) : base.GetTimeZone();

    // A missing or failing plug-in gets the editor's answer, which asks for consent.
    private T Ask<T>(string method, Func<T> editorAnswer)
    {
        try
        {
            // The receiver is evaluated before the arguments, so Plugin() has already set
            // _activity when it is passed here.
            return Plugin().Call<T>(method, _activity);
        }
        catch (Exception ex)
        {
            Log.Error("[GDPR] The geolocation plug-in failed on " + method + ": " + ex.Message);
            return editorAnswer();
        }
    }

    /// <summary>
    /// If making either object throws, its field stays null and the next question tries again.
    /// </summary>
    private JavaObject Plugin()
    {
        _activity ??= new JavaClass(JavaNames.UnityPlayer).GetStatic<JavaObject>(JavaNames.CurrentActivity);
        return _plugin ??= new JavaObject(JavaNames.Geolocation);
    }
}

public class GDPRBridge : AndroidGDPRBridge
{
    private static GDPRBridge _instance;

    static GDPRBridge() => EngineRuntime.AddResetHook(static () => _instance = null);

    public static GDPRBridge Instance => _instance ??= new GDPRBridge();
}
