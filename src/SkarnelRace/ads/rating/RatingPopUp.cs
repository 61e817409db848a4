using Engine.Promises;

namespace Trevik.Services.MetaGame.Rating;

/// <summary>
/// The rating prompt: at most once per launch of the app. The native dialog and the "already rated"
/// check arrive with the ads subsystem; until then an accepted request is only recorded.
/// </summary>
public static class RatingPopUp
{
    private static bool _shownThisSession;

    static RatingPopUp() => Engine.EngineRuntime.AddResetHook(() => { _shownThisSession = false; LastRequest = null; });

    /// <summary>The title, message and placement of the last prompt that was let through.</summary>
    public static (string title, string message, string placement)? LastRequest { get; private set; }

    public static Promise<bool> ShowRatePopUp(string title, string message, string placement)
    {
        if (_shownThisSession) return Promise<bool>.Rejected(new InvalidOperationException("Already shown in this session."));
        _shownThisSession = true;
        LastRequest = (title, message, placement);
        return Promise<bool>.Resolved(true);
    }
}
