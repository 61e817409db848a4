/*
 * Builds and queries scene objects and carries activation through their tree. Construction
 * attaches a transform and, for a live object, registers it as a scene root before the other
 * components are added, so each of those is activated as it arrives. SetActive stores the object's
 * own flag and hands the subtree to Activation, which updates the cached hierarchy flags first and
 * then calls the components. Child lookups and static finds walk Hierarchy.PreOrder, which relies
 * on those cached flags to skip inactive subtrees.
 */
namespace Engine;

/// <summary>A named object in a scene: a transform, components, a layer, a tag and an active flag.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// Slot 0 holds the transform: the constructor adds it first, and both ways of swapping it
    /// write to index 0.
    /// </summary>
    [NonSerialized] internal readonly List<Component> Components = new();
    /// <summary>
    /// SceneManager.AddRoot sets this and RemoveRoot clears it, so the Scene property reads it from
    /// the hierarchy's root and not from the object itself.
    /// </summary>
    [NonSerialized] internal Scene OwnerScene;
    /// <summary>
    /// True when the object and its ancestors are switched on. It is stored, not computed, so a
    /// change of parent or of the own flag has to go through Activation to keep it right.
    /// </summary>
    [NonSerialized] internal bool ActiveHierarchyCached;
    [NonSerialized] internal bool Alive;   // lifecycle calls are delivered (false while a copy is being assembled)
    [NonSerialized] internal List<Collider> WorldColliders;   // kept by the physics world: its colliders that joined it, in component order
    [NonSerialized] internal int ComponentsVersion;          // bumped when a component comes or goes, for what is worked out from the list

    private bool _activeSelf = true;
    private int _layer;
    private string _tag = "Untagged";

    public Transform Transform { get; private set; }

    public GameObject() : this("New Game Object") { }

    public GameObject(string name, params Type[] components) : this(name, true, components) { }

    /// <summary>
    /// With alive false the object joins no scene, its hierarchy flag stays false, and the
    /// components added here get no activation call.
    /// </summary>
    internal GameObject(string name, bool alive, Type[] components)
    {
        Name = name ?? string.Empty;
        // The first transform type in the list is created straight away, which avoids a later
        // swap; the loop below skips all transform types for that reason.
        var transformType = components?.FirstOrDefault(t => typeof(Transform).IsAssignableFrom(t)) ?? typeof(Transform);
        Transform = (Transform)Activator.CreateInstance(transformType, true);
        Transform.Owner = this;
        Components.Add(Transform);
        Alive = alive;
        if (alive)
        {
            SceneManager.AddRoot(this, null);
            // Must be set before the loop below, because AddComponent activates a component only
            // when the object already counts as active.
            ActiveHierarchyCached = true;
        }
        if (components != null)
            foreach (var t in components)
                if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// The cached flag can still be set on a destroyed object, so Destroyed is checked as well.
    /// </summary>
    public bool ActiveInHierarchy => ActiveHierarchyCached && !Destroyed;

    public int Layer
    {
        get => _layer;
        set
        {
            // The range matches the 32 bits of a layer mask, where layer n is bit 1 << n.
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "A layer is between 0 and 31.");
            if (_layer == value) return;
            _layer = value;
            RendererRegistry.LayerChanged(this);
            // Pose watchers are told of a layer change through the same callback, and only while
            // the transform is being watched.
            if (Transform != null && Transform.PoseWatched) Transform.WatchedPoseChanged?.Invoke(Transform);
        }
    }

    public string Tag
    {
        get => _tag;
        // Null and empty both become "Untagged", so clearing a tag makes the object findable under
        // that name.
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>The scene holding the object's root.</summary>
    public Scene Scene => Transform.Root.GameObject.OwnerScene;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        // The own flag is already stored at this point; an object not yet alive, or destroyed,
        // gets no propagation or calls.
        if (!Alive || Destroyed) return;
        bool parentActive = Transform.Parent == null || Transform.Parent.GameObject.ActiveInHierarchy;
        // Under an inactive parent the effective state stays off either way. The stored flag takes
        // effect later, when Activation.Mark reaches this object from above.
        if (!parentActive) return;
        if (value) Activation.Activate(this);
        else Activation.Deactivate(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type that can be added.");
        if (Destroyed) throw new InvalidOperationException($"Cannot add {type.Name}: '{Name}' is destroyed.");
        if (typeof(Transform).IsAssignableFrom(type))
        {
            // A transform that already is the requested type, or derives from it, is kept; asking
            // for plain Transform on an object with a subclass therefore changes nothing.
            if (type.IsInstanceOfType(Transform)) return Transform;
            return ReplaceTransform(type);
        }
        // Passing true lets a component type have a non-public parameterless constructor.
        var c = (Component)Activator.CreateInstance(type, true);
        c.Owner = this;
        Components.Add(c);
        ComponentsVersion++;
        // Owner and list entry are set by now, so code run by the activation can look up its
        // object and siblings. On an inactive object the call waits for Activation.Activate.
        if (Alive && ActiveInHierarchy) c.HandleActivated();
        return c;
    }

    /// <summary>Swaps the plain transform for a subclass (a rect transform), keeping pose and hierarchy.</summary>
    private Transform ReplaceTransform(Type type)
    {
        var old = Transform;
        var t = (Transform)Activator.CreateInstance(type, true);
        t.Owner = this;
        // The new transform takes over while the old one still has its owner and is still the
        // object's Transform; only afterwards are the references switched.
        t.TakeOverFrom(old);
        Components[0] = t;
        ComponentsVersion++;
        Transform = t;
        old.Owner = null;
        // Marks the replaced transform as dead for anyone still holding a reference to it.
        old.Destroyed = true;
        if (Alive && ActiveInHierarchy) t.HandleActivated();
        return t;
    }

    /// <summary>
    /// Puts a ready-made component in place without any activation call. A transform overwrites
    /// slot 0, which the constructor has already filled; others are appended in call order.
    /// </summary>
    internal void AttachClonedComponent(Component c)
    {
        ComponentsVersion++;
        c.Owner = this;
        if (c is Transform t)
        {
            Components[0] = t;
            Transform = t;
        }
        else Components.Add(c);
    }

    /// <summary>
    /// Only takes the component off the list; it neither deactivates it, marks it destroyed nor
    /// clears its owner.
    /// </summary>
    internal void RemoveComponent(Component c)
    {
        Components.Remove(c);
        ComponentsVersion++;
    }

    /// <summary>
    /// T is only constrained to be a class type, so interfaces work too. The first match in
    /// component order wins, and the transform is tested first.
    /// </summary>
    public T GetComponent<T>() where T : class
    {
        foreach (var c in Components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        foreach (var c in Components)
            if (type.IsInstanceOfType(c) && !c.Destroyed) return c;
        return null;
    }

    /// <summary>
    /// Compares the exact runtime type by short or full name, case-sensitively; unlike the typed
    /// lookups, a base class name does not match a subclass.
    /// </summary>
    public Component GetComponent(string typeName)
    {
        foreach (var c in Components)
            if (!c.Destroyed && (c.GetType().Name == typeName || c.GetType().FullName == typeName)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        // Counted first, so that the common answer of none or one costs no list.
        int n = 0;
        foreach (var c in Components)
            if (c is T && !c.Destroyed) n++;
        if (n == 0) return Array.Empty<T>();
        var found = new T[n];
        n = 0;
        // This filter must equal the one in the counting loop, since the array has exactly n
        // slots.
        foreach (var c in Components)
            if (c is T t && !c.Destroyed) found[n++] = t;
        return found;
    }

    public Component[] GetComponents(Type type)
        => Components.Where(c => type.IsInstanceOfType(c) && !c.Destroyed).ToArray();

    /// <summary>
    /// The search starts with this object itself. If it is inactive and includeInactive is false,
    /// the walk ends at once and the result is null.
    /// </summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in Hierarchy.PreOrder(this, includeInactive))
        {
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in Hierarchy.PreOrder(this, includeInactive))
            foreach (var c in go.Components)
                if (c is T t && !c.Destroyed) list.Add(t);
        return list.ToArray();
    }

    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false)
    {
        var list = new List<Component>();
        foreach (var go in Hierarchy.PreOrder(this, includeInactive))
            foreach (var c in go.Components)
                if (type.IsInstanceOfType(c) && !c.Destroyed) list.Add(c);
        return list.ToArray();
    }

    public T GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            // An inactive object is passed over but the climb goes on, so an active parent of a
            // switched-off child is still found.
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            list.AddRange(t.GameObject.GetComponents<T>());
        }
        return list.ToArray();
    }

    // ---- finding ----

    /// <summary>The first active object with this name, or a path "a/b/c" from a root.</summary>
    public static GameObject Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/'))
        {
            var trimmed = name.TrimStart('/');
            var first = trimmed.Split('/')[0];
            foreach (var root in SceneManager.AllRoots())
            {
                // Several roots may share a name; when the path fails under one of them, the loop
                // tries the next.
                if (root.Name != first || !root.ActiveInHierarchy) continue;
                // For "/a/b/c", trimmed is "a/b/c" and first is "a", so rest is "b/c". For "/a"
                // nothing remains and the root itself is the result.
                var rest = trimmed.Length > first.Length ? trimmed[(first.Length + 1)..] : string.Empty;
                var t = rest.Length == 0 ? root.Transform : root.Transform.Find(rest);
                if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
            return null;
        }
        foreach (var root in SceneManager.AllRoots())
            foreach (var go in Hierarchy.PreOrder(root, false))
                if (go.Name == name) return go;
        return null;
    }

    /// <summary>
    /// Returns the first active match, taking roots in scene order and each tree in pre-order; the
    /// holding scene's roots come last.
    /// </summary>
    public static GameObject FindWithTag(string tag)
    {
        foreach (var root in SceneManager.AllRoots())
            foreach (var go in Hierarchy.PreOrder(root, false))
                if (go.Tag == tag) return go;
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
        => SceneManager.AllRoots().SelectMany(r => Hierarchy.PreOrder(r, false)).Where(g => g.Tag == tag).ToArray();

    /// <summary>A primitive with a mesh and a renderer (and, as usual, a collider the physics can use).</summary>
    public static GameObject CreatePrimitive(PrimitiveType type) => Primitives.Create(type);

    /// <summary>
    /// Changes the own flag alone: no hierarchy flag is updated and no component is called.
    /// </summary>
    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;
}

internal static class Hierarchy
{
    /// <summary>The object and its descendants in pre-order; inactive subtrees skipped unless asked.</summary>
    public static IEnumerable<GameObject> PreOrder(GameObject root, bool includeInactive)
    {
        if (root == null || root.Destroyed) yield break;
        if (!includeInactive && !root.ActiveInHierarchy) yield break;
        var stack = new Stack<Transform>();
        stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            var go = t.GameObject;
            if (go == null) continue;
            // Skipping before the children are pushed leaves out the whole subtree, not just this
            // object.
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            yield return go;
            // Pushed last to first so that the first child is popped next: children A, B go on as
            // B, A, and A's descendants come out before B. This runs after the caller has handled
            // the yielded object, so its child changes are seen.
            for (int i = t.ChildList.Count - 1; i >= 0; i--) stack.Push(t.ChildList[i]);
        }
    }
}

/// <summary>Propagation of the active flag through a subtree, with the calls it implies.</summary>
internal static class Activation
{
    public static void Activate(GameObject go)
    {
        // Flags first for the whole subtree, so that calls see a consistent hierarchy.
        var woken = new List<GameObject>();
        Mark(go, woken);
        foreach (var g in woken)
        {
            // Calls made for earlier objects may have destroyed this one or switched it off again.
            if (g.Destroyed || !g.ActiveInHierarchy) continue;
            // Iterates a copy because activation calls may add or remove components. One added to
            // this object meanwhile is activated by AddComponent itself.
            foreach (var c in g.Components.ToArray())
            {
                if (c.Destroyed || !g.ActiveInHierarchy) continue;
                c.HandleActivated();
            }
        }
    }

    /// <summary>
    /// Collects parents before their children. It stops at an object whose own flag is off, so with
    /// A on, B off beneath it and C below B, only A is woken.
    /// </summary>
    private static void Mark(GameObject go, List<GameObject> woken)
    {
        if (!go.ActiveSelf || go.ActiveHierarchyCached) return;
        go.ActiveHierarchyCached = true;
        woken.Add(go);
        foreach (var child in go.Transform.ChildList) Mark(child.GameObject, woken);
    }

    public static void Deactivate(GameObject go)
    {
        var slept = new List<GameObject>();
        // Clears the flags of the whole subtree first, so components already see their object as
        // inactive when they are called.
        Collect(go, slept);
        foreach (var g in slept)
            foreach (var c in g.Components.ToArray())
                if (!c.Destroyed) c.HandleDeactivated();
    }

    private static void Collect(GameObject go, List<GameObject> slept)
    {
        // An object already inactive has no active descendants, so its branch is left alone.
        // ActiveSelf stays untouched, which lets a later Activate restore the same pattern.
        if (!go.ActiveHierarchyCached) return;
        go.ActiveHierarchyCached = false;
        slept.Add(go);
        foreach (var child in go.Transform.ChildList) Collect(child.GameObject, slept);
    }

    /// <summary>After a reparent: bring the subtree's flag in line with its new parent.</summary>
    public static void Refresh(GameObject go)
    {
        var parent = go.Transform.Parent;
        bool should = go.ActiveSelf && (parent == null || parent.GameObject.ActiveInHierarchy);
        // A move between two active parents, or two inactive ones, changes nothing and causes no
        // calls.
        if (should == go.ActiveHierarchyCached) return;
        if (should)
        {
            // Activate expects the object itself to be the first inactive one.
            Activate(go);
        }
        else Deactivate(go);
    }
}
