using System.Collections;

namespace Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>Scenes registered by build index and name, and the loaded ones.</summary>
public static class SceneManager
{
    private sealed record Registration(int BuildIndex, string Name, Func<Scene, IEnumerable> Build, bool InParts);

    private sealed class PendingLoad
    {
        public Registration Registration;
        public LoadSceneMode Mode;
        public AsyncOperation Operation;
        /// <summary>Spread over frames, one part of the build a frame (an asynchronous load of a builder in parts).</summary>
        public bool Spread;
    }

    /// <summary>A load under way: its scene, the rest of its build, and the operation to finish.</summary>
    private sealed class SceneBuild
    {
        public PendingLoad Load;
        public Scene Scene;
        public IEnumerator Steps;
        public bool Failed;
        /// <summary>Every part has run; the load finishes in the next frame.</summary>
        public bool Whole;
    }

    private static readonly Dictionary<int, Registration> ByIndex = new();
    private static readonly List<Scene> Loaded = new();
    private static readonly List<PendingLoad> Pending = new();
    private static Scene _active;
    private static Scene _holding;
    private static Scene _building;
    private static SceneBuild _spread;

    public static event Action<Scene, LoadSceneMode> SceneLoaded;
    public static event Action<Scene> SceneUnloaded;
    public static event Action<Scene, Scene> ActiveSceneChanged;

    public static int SceneCount => Loaded.Count;
    public static int SceneCountInBuildSettings => ByIndex.Count;

    /// <summary>Registers a scene; its builder creates the scene's objects when it loads.</summary>
    public static void Register(int buildIndex, string name, Action<Scene> build)
    {
        Check(buildIndex, name);
        ArgumentNullException.ThrowIfNull(build);
        ByIndex[buildIndex] = new Registration(buildIndex, name, scene => BuildAtOnce(scene, build), false);
    }

    /// <summary>
    /// Registers a scene whose builder works in parts, yielding after each; a yielded number is the
    /// share of the build done (0 to 1). <see cref="LoadScene(int, LoadSceneMode)"/> runs every part
    /// at once; <see cref="LoadSceneAsync(int, LoadSceneMode)"/> runs one part a frame, and until the
    /// last one nothing else of the frame runs (no time passes for the game, no behaviour or routine is
    /// called, nothing of the scenes is drawn; the host shows its loading picture), so that no one sees
    /// the scene half built.
    /// </summary>
    public static void Register(int buildIndex, string name, Func<Scene, IEnumerable> buildInParts)
    {
        Check(buildIndex, name);
        ArgumentNullException.ThrowIfNull(buildInParts);
        ByIndex[buildIndex] = new Registration(buildIndex, name, buildInParts, true);
    }

    private static void Check(int buildIndex, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (buildIndex < 0) throw new ArgumentOutOfRangeException(nameof(buildIndex));
    }

    private static IEnumerable BuildAtOnce(Scene scene, Action<Scene> build)
    {
        build(scene);
        yield break;
    }

    /// <summary>Whether a spread load is building its scene: the frame waits for it.</summary>
    public static bool IsLoadingInParts => _spread != null;

    /// <summary>
    /// The spread load's scene is whole and its load finishes in the next frame: this frame's loading
    /// picture may draw the scenes unseen (under the picture), so that what a first draw costs is paid now.
    /// </summary>
    public static bool IsLoadBuilt => _spread is { Whole: true };

    /// <summary>The share (0 to 1) of the spread load's build done so far; 0 when none runs.</summary>
    public static float LoadProgress => _spread?.Load.Operation.Progress ?? 0f;

    /// <summary>Raised (on the main thread, in the frame) just before a spread load removes the scenes it replaces.</summary>
    public static event Action LoadingInPartsBegins;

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

    public static AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Queue(Find(buildIndex), mode, spread: true);

    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Queue(Find(name), mode, spread: true);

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

    private static AsyncOperation Queue(Registration r, LoadSceneMode mode, bool spread = false)
    {
        var p = new PendingLoad { Registration = r, Mode = mode, Operation = new AsyncOperation(), Spread = spread && r.InParts };
        Pending.Add(p);
        return p.Operation;
    }

    /// <summary>
    /// Runs the loads asked for since the last frame, in order, up to one whose build is spread over
    /// frames: that one begins (its first part runs) and the loads after it wait for it. Called by the frame loop.
    /// </summary>
    internal static void ProcessPendingLoads()
    {
        if (Pending.Count == 0 || _spread != null) return;
        var batch = Pending.Where(p => p.Operation.AllowSceneActivation).ToList();
        foreach (var p in Pending) if (!p.Operation.AllowSceneActivation) p.Operation.Progress = 0.9f;
        foreach (var p in batch)
        {
            Pending.Remove(p);
            var load = Begin(p);
            if (p.Spread)
            {
                if (Step(load))
                {
                    _spread = load;
                    return;
                }
            }
            else
            {
                while (Step(load)) { }
            }
            Finish(load);
        }
    }

    /// <summary>
    /// Runs the next part of the spread load's build; true when the build is whole and the load has finished
    /// (and the loads queued behind it have run, none of them spread). Called by the frame loop while <see cref="IsLoadingInParts"/>.
    /// </summary>
    internal static bool ContinueLoadInParts()
    {
        var load = _spread;
        if (load == null) return true;
        if (!load.Whole)
        {
            if (Step(load)) return false;
            // One frame more, for the host to draw the whole scene unseen; a failed build finishes at once.
            load.Whole = true;
            if (!load.Failed)
            {
                load.Load.Operation.Progress = 1f;
                return false;
            }
        }
        _spread = null;
        Finish(load);
        ProcessPendingLoads();
        return _spread == null;
    }

    private static SceneBuild Begin(PendingLoad p)
    {
        if (p.Spread)
        {
            try { LoadingInPartsBegins?.Invoke(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        var load = new SceneBuild { Load = p };
        try
        {
            if (p.Mode == LoadSceneMode.Single)
            {
                foreach (var s in Loaded.ToArray()) Unload(s);
            }
            var scene = new Scene(p.Registration.Name, p.Registration.BuildIndex);
            Loaded.Add(scene);
            if (p.Mode == LoadSceneMode.Single || _active == null || !_active.IsLoaded) SetActiveScene(scene);
            load.Scene = scene;
            load.Steps = Building(scene, () => p.Registration.Build(scene).GetEnumerator());
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            load.Failed = true;
        }
        return load;
    }

    /// <summary>Runs one part of a build; false once there is none left (or a part failed, which ends the build).</summary>
    private static bool Step(SceneBuild load)
    {
        if (load.Failed || load.Steps == null) return false;
        try
        {
            if (!Building(load.Scene, load.Steps.MoveNext)) return false;
            if (load.Steps.Current is float share && float.IsFinite(share))
                load.Load.Operation.Progress = Math.Clamp(share, load.Load.Operation.Progress, 1f);
            return true;
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            load.Failed = true;
            return false;
        }
    }

    /// <summary>Runs <paramref name="work"/> with new root objects going into <paramref name="scene"/>.</summary>
    private static T Building<T>(Scene scene, Func<T> work)
    {
        var previous = _building;
        _building = scene;
        try { return work(); }
        finally { _building = previous; }
    }

    // A build that threw has its scene as far as it came, and no loaded event.
    private static void Finish(SceneBuild load)
    {
        if (!load.Failed)
        {
            try { SceneLoaded?.Invoke(load.Scene, load.Load.Mode); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        load.Load.Operation.Finish();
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
        _spread = null;
        LoadingInPartsBegins = null;
        SceneLoaded = null;
        SceneUnloaded = null;
        ActiveSceneChanged = null;
    }
}
