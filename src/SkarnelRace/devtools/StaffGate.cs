using Trevik.Services.ExternalServices.TrevikerChecker;

namespace Trevik.InGame.Editor;

/// <summary>
/// The one question every staff tool asks before it opens, shows or runs anything. It forwards to the
/// staff check; a test may stand in for the check's answer, the shipped game never does.
/// </summary>
public static class StaffGate
{
    /// <summary>A test's stand-in for the staff check; null in the game.</summary>
    internal static Func<string, bool> Override;

    static StaffGate() => Engine.EngineRuntime.AddResetHook(static () => Override = null);

    /// <summary>Whether the user (the current player for an empty id) may use the staff tools. Fails closed.</summary>
    public static bool IsAllowed(string userId = "")
    {
        try
        {
            var o = Override;
            return o != null ? o(userId ?? string.Empty) : TrevikerChecker.IsTreviker(userId ?? string.Empty);
        }
        catch (Exception ex)
        {
            Engine.Log.Exception(ex);
            return false;
        }
    }
}
