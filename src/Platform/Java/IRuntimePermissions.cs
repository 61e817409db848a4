namespace Platform.Java;

/// <summary>The device's runtime permissions. The desktop grants none; tests grant what they need.</summary>
public interface IRuntimePermissions
{
    bool HasUserAuthorizedPermission(string permission);
    /// <summary>Asks the player; the answer comes on a later frame.</summary>
    void RequestUserPermission(string permission, Action<string, bool> answered);
}
