namespace Platform.Java;

/// <summary>
/// The desktop's permissions: no dialog to ask the player, so what is granted is what <see cref="Granted"/>
/// holds, and a request is answered on a later frame as <see cref="GrantOnRequest"/> says (no, by default).
/// </summary>
public sealed class DesktopRuntimePermissions : IRuntimePermissions
{
    public HashSet<string> Granted { get; } = new(StringComparer.Ordinal);
    /// <summary>What a request answers.</summary>
    public bool GrantOnRequest { get; set; }
    public List<string> Queries { get; } = new();
    public List<string> Requests { get; } = new();

    public bool HasUserAuthorizedPermission(string permission)
    {
        Queries.Add(permission);
        return Granted.Contains(permission);
    }

    public void RequestUserPermission(string permission, Action<string, bool> answered)
    {
        Requests.Add(permission);
        bool grant = GrantOnRequest;
        Engine.MainThread.Post(() =>
        {
            if (grant) Granted.Add(permission);
            answered?.Invoke(permission, grant);
        });
    }
}
