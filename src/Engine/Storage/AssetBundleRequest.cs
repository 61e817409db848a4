namespace Engine;

/// <summary>A load of one asset from a bundle that finishes at the next frame's main-thread step.</summary>
public sealed class AssetBundleRequest : IWait
{
    private Action<AssetBundleRequest> _completed;

    internal AssetBundleRequest(AssetBundle bundle, string name)
    {
        Bundle = bundle;
        AssetName = name;
        MainThread.Post(Finish);
    }

    public AssetBundle Bundle { get; }
    public string AssetName { get; }
    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The asset as its own kind (a texture for an image, a text asset otherwise); null while loading or when absent.</summary>
    public EngineObject Asset { get; private set; }

    /// <summary>Raised once when done; a handler added after that runs at once.</summary>
    public event Action<AssetBundleRequest> Completed
    {
        add
        {
            if (IsDone) { value?.Invoke(this); return; }
            _completed += value;
        }
        remove => _completed -= value;
    }

    private void Finish()
    {
        if (IsDone) return;
        try { Asset = Bundle.LoadAsset<EngineObject>(AssetName); }
        catch (Exception ex) { Log.Exception(ex); }
        IsDone = true;
        var c = _completed;
        _completed = null;
        if (c == null) return;
        foreach (Action<AssetBundleRequest> h in c.GetInvocationList())
        {
            try { h(this); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    bool IWait.KeepWaiting => !IsDone;
}
