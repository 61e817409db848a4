namespace Engine;

/// <summary>Puts the engine's process-wide state back to a fresh start.</summary>
public static class EngineRuntime
{
    /// <summary>Hooks of engine systems that keep state of their own (physics world, interface, animators).</summary>
    private static readonly List<Action> ResetHooks = new();

    public static void AddResetHook(Action reset)
    {
        lock (ResetHooks) if (!ResetHooks.Contains(reset)) ResetHooks.Add(reset);
    }

    /// <param name="store">The stored preferences; when null, the file in the data folder of <paramref name="identity"/>, or memory when that is null too.</param>
    /// <param name="identity">The executable's identity, taken before the store is opened; the neutral one when null.</param>
    public static void Reset(IClock clock, IPreferenceStore store, ApplicationIdentity identity = null)
    {
        MainThread.Bind();
        MainThread.Clear();
        Log.Reset();
        PlayerLoop.Reset();
        RoutineScheduler.Reset();
        SceneManager.Reset();
        Time.Reset(clock);
        Input.Reset();
        Application.Reset();
        if (identity != null)
        {
            Application.SetIdentity(identity);
            store ??= FilePreferenceStore.InDataFolder();
        }
        Screen.Reset();
        Layers.Reset();
        Resources.Reset();
        RenderSettings.Reset();
        Camera.ResetAll();
        Light.ResetAll();
        StoredPreferences.Reset(store);
        Engine.Net.Network.OverrideReachability(null);
        Action[] hooks;
        lock (ResetHooks) hooks = ResetHooks.ToArray();
        foreach (var h in hooks) h();
    }
}
