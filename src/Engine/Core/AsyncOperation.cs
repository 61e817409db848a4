namespace Engine;

/// <summary>A load or unload that finishes on a later frame.</summary>
public sealed class AsyncOperation : IWait
{
    private Action<AsyncOperation> _completed;

    public bool IsDone { get; private set; }
    public float Progress { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public int Priority { get; set; }

    /// <summary>Raised once when done; a handler added after that runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) { value?.Invoke(this); return; }
            _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1f;
        var c = _completed;
        _completed = null;
        if (c == null) return;
        foreach (Action<AsyncOperation> h in c.GetInvocationList())
        {
            try { h(this); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    bool IWait.KeepWaiting => !IsDone;
}
