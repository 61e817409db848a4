namespace Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>Scenes registered by build index and name, and the loaded ones.</summary>
public static class SceneManager
{
    private sealed record Registration(int BuildIndex, string Name, Action<Scene> Build);

    private sealed class PendingLoad
    {
        public Registration Registration;
        public LoadSceneMode Mode;
        public AsyncOperation Operation;
    }

    private static readonly Dictionary<int, Registration> ByIndex = new();
    private static readonly List<Scene> Loaded = new();
    private static readonly List<PendingLoad> Pending = new();
    private static Scene _active;
    private static Scene _holding;
    private static Scene _building;

    public static event Action<Scene, LoadSceneMode> SceneLoaded;
    public static event Action<Scene> SceneUnloaded;
    public static event Action<Scene, Scene> ActiveSceneChanged;

    public static int SceneCount => Loaded.Count;
    public static int SceneCountInBuildSettings => ByIndex.Count;

    /// <summary>Registers a scene; its builder creates the scene's objects when it loads.</summary>
    public static void Register(int buildIndex, string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        if (buildIndex < 0) throw new ArgumentOutOfRangeException(nameof(buildIndex));
        ByIndex[buildIndex] = new Registration(buildIndex, name, build);
    }

    public static Scene GetActiveScene() => EnsureActive();

    public static bool SetActiveScene(Scene scene)
    {
        if (scene == null || !scene.IsLoaded || scene == _holding) return false;
        var old = _active;
        _active = scene;
        if (old != scene) ActiveSceneChanged?.Invoke(old, scene);
        return true;
    }

    public static Scene GetSceneAt(int index) => Loaded[index];
    public static Scene GetSceneByName(string name) => Loaded.FirstOrDefault(s => s.Name == name);
    public static Scene GetSceneByBuildIndex(int index) => Loaded.FirstOrDefault(s => s.BuildIndex == index);

    /// <summary>The scene that holds objects kept across loads (build index -1).</summary>
    public static Scene HoldingScene => _holding ??= new Scene("DontDestroyOnLoad", -1);

    /// <summary>Loads a scene at the start of the next frame.</summary>
    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Queue(Find(buildIndex), mode);

    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Queue(Find(name), mode);

    public static AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Queue(Find(buildIndex), mode);

    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Queue(Find(name), mode);

    public static AsyncOperation UnloadSceneAsync(Scene scene)
    {
        var op = new AsyncOperation();
        if (scene == null || !scene.IsLoaded || scene == _holding)
        {
            Log.Error("Unloading a scene that is not loaded.");
            op.Finish();
            return op;
        }
        Unload(scene);
        op.Finish();
        return op;
    }

    public static AsyncOperation UnloadSceneAsync(string name) => UnloadSceneAsync(GetSceneByName(name));

    /// <summary>Moves the roots of one scene into another and unloads the first.</summary>
    public static void MergeScenes(Scene source, Scene destination)
    {
        if (source == null || destination == null || source == destination) return;
        foreach (var r in source.Roots.ToArray())
        {
            source.Roots.Remove(r);
            destination.Roots.Add(r);
            r.OwnerScene = destination;
        }
        Loaded.Remove(source);
        source.IsLoaded = false;
        if (_active == source) _active = destination;
    }

    public static void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        if (go.Transform.Parent != null) throw new InvalidOperationException("Only a root object can move to another scene.");
        RemoveRoot(go);
        AddRoot(go, scene);
    }

    private static Registration Find(int index)
    {
        if (!ByIndex.TryGetValue(index, out var r))
            throw new ArgumentException($"Scene with build index {index} is not registered.");
        return r;
    }

    private static Registration Find(string name)
    {
        var r = ByIndex.Values.FirstOrDefault(x => x.Name == name);
        if (r == null) throw new ArgumentException($"Scene '{name}' is not registered.");
        return r;
    }

    private static AsyncOperation Queue(Registration r, LoadSceneMode mode)
    {
        var p = new PendingLoad { Registration = r, Mode = mode, Operation = new AsyncOperation() };
        Pending.Add(p);
        return p.Operation;
    }

    /// <summary>Runs the loads asked for since the last frame. Called by the frame loop.</summary>
    internal static void ProcessPendingLoads()
    {
        if (Pending.Count == 0) return;
        var batch = Pending.Where(p => p.Operation.AllowSceneActivation).ToList();
        foreach (var p in Pending) if (!p.Operation.AllowSceneActivation) p.Operation.Progress = 0.9f;
        foreach (var p in batch)
        {
            Pending.Remove(p);
            try { LoadNow(p.Registration, p.Mode); }
            catch (Exception ex) { Log.Exception(ex); }
            p.Operation.Finish();
        }
    }

    private static void LoadNow(Registration r, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in Loaded.ToArray()) Unload(s);
        }
        var scene = new Scene(r.Name, r.BuildIndex);
        Loaded.Add(scene);
        if (mode == LoadSceneMode.Single || _active == null || !_active.IsLoaded) SetActiveScene(scene);
        var previous = _building;
        _building = scene;
        try { r.Build(scene); }
        finally { _building = previous; }
        SceneLoaded?.Invoke(scene, mode);
    }

    private static void Unload(Scene s)
    {
        foreach (var root in s.Roots.ToArray()) PlayerLoop.DestroyNow(root);
        s.Roots.Clear();
        s.IsLoaded = false;
        Loaded.Remove(s);
        if (_active == s) _active = Loaded.FirstOrDefault();
        try { SceneUnloaded?.Invoke(s); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private static Scene EnsureActive()
    {
        if (_active != null && _active.IsLoaded) return _active;
        _active = Loaded.FirstOrDefault();
        if (_active == null)
        {
            _active = new Scene("Untitled", -2);
            Loaded.Add(_active);
        }
        return _active;
    }

    internal static void AddRoot(GameObject go, Scene scene)
    {
        scene ??= _building ?? EnsureActive();
        if (!scene.IsLoaded && scene != _holding) scene = EnsureActive();
        go.OwnerScene = scene;
        if (!scene.Roots.Contains(go)) scene.Roots.Add(go);
    }

    internal static void RemoveRoot(GameObject go)
    {
        go.OwnerScene?.Roots.Remove(go);
        go.OwnerScene = null;
    }

    internal static int RootIndex(GameObject go) => go.OwnerScene?.Roots.IndexOf(go) ?? -1;

    internal static void SetRootIndex(GameObject go, int index)
    {
        var roots = go.OwnerScene?.Roots;
        if (roots == null) return;
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    internal static void MoveToHoldingScene(GameObject root)
    {
        RemoveRoot(root);
        AddRoot(root, HoldingScene);
    }

    /// <summary>Roots of the loaded scenes, then of the holding scene.</summary>
    internal static IEnumerable<GameObject> AllRoots()
    {
        foreach (var s in Loaded.ToArray())
            foreach (var r in s.Roots.ToArray())
                if (!r.Destroyed) yield return r;
        if (_holding != null)
            foreach (var r in _holding.Roots.ToArray())
                if (!r.Destroyed) yield return r;
    }

    internal static IEnumerable<Component> EnumerateComponents(Type type, bool includeInactive)
    {
        foreach (var root in AllRoots())
            foreach (var go in Hierarchy.PreOrder(root, includeInactive))
                foreach (var c in go.Components)
                    if (!c.Destroyed && type.IsInstanceOfType(c)) yield return c;
    }

    internal static void Reset()
    {
        ByIndex.Clear();
        Loaded.Clear();
        Pending.Clear();
        _active = null;
        _holding = null;
        _building = null;
        SceneLoaded = null;
        SceneUnloaded = null;
        ActiveSceneChanged = null;
    }
}
