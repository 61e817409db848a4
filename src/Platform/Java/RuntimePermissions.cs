namespace Platform.Java;

/// <summary>The device's runtime permissions. The desktop grants none; tests grant what they need.</summary>
public interface IRuntimePermissions
{
    bool HasUserAuthorizedPermission(string permission);
    /// <summary>Asks the player; the answer comes on a later frame.</summary>
    void RequestUserPermission(string permission, Action<string, bool> answered);
}

public sealed class FakeRuntimePermissions : IRuntimePermissions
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
