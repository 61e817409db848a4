using Engine;
using Trevik.Services.DevTools.Cache;
using Trevik.Libs.JSON;

#pragma warning disable CS0618 // stored in the JSON layer by design

namespace Trevik.Services.MetaGame.UserDataInfos;

/// <summary>Records the application version of the user's first session.</summary>
public sealed class UserDataInfos
{
    public const string FIRST_VERSION_PLAYED = "FIRST_VERSION_PLAYED_BY_USER";

    private static UserDataInfos _instance;

    static UserDataInfos() => EngineRuntime.AddResetHook(static () => _instance = null);

    private UserDataInfos() => SaveFirstVersionPlayed();

    public static UserDataInfos Instance => _instance ??= new UserDataInfos();

    /// <summary>True only in the run that stored the first version.</summary>
    public bool IsFirstSession { get; private set; }

    public void SaveFirstVersionPlayed()
    {
        if (DataCache.HasDataKey(FIRST_VERSION_PLAYED)) return;
        IsFirstSession = true;
        DataCache.CacheValue(FIRST_VERSION_PLAYED, new JSONString(Application.Version));
    }
}
