/*
 * Copies an engine object by reflection: a game object with its whole subtree, a component by
 * copying the object it sits on, anything else field by field. Instantiate picks the case;
 * CloneTree then works in passes: empty copies, fields and links, clone hooks, placement,
 * activation. One map from original to copy, made per call, runs through all of it, and Convert
 * uses it to redirect references, keep shared data shared and stop at cycles. The order of the
 * passes matters, since a reference can only be redirected once the map holds its target's copy.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Deep copy of an object tree. References to objects inside the copied tree are remapped to
/// their copies; references outside it are kept. Fields marked [NonSerialized] and delegates keep
/// the fresh instance's values, as a new component would have them.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static EngineObject Instantiate(EngineObject original, Transform parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        // This check is by reference, so a destroyed object, which == would treat as null, gets
        // past it and is reported by the next line with its own message.
        ArgumentNullException.ThrowIfNull(original);
        if (original.Destroyed) throw new ArgumentException("The object to copy is destroyed.");
        switch (original)
        {
            case GameObject go:
                return CloneTree(go, parent, worldPositionStays, position, rotation);
            case Component c:
                // The whole object and its children are copied even though one component was asked
                // for; the caller gets that component's counterpart.
                var copyRoot = CloneTree(c.GameObject, parent, worldPositionStays, position, rotation);
                int index = c.GameObject.Components.IndexOf(c);
                return copyRoot.Components[index];
            default:
                var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
                var copy = (EngineObject)CreateLike(original);
                // Registered before the fields are copied, so a field pointing back at the object
                // leads to the copy. Parent, position and rotation play no part in this case.
                map[original] = copy;
                CopyFields(original, copy, map);
                // EngineObject stores the name, and field copying stops at that class, so it is
                // set by hand.
                copy.Name = original.Name + "(Clone)";
                copy.NotifyCloned(original);
                return copy;
        }
    }

    private static GameObject CloneTree(GameObject original, Transform parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        // Keys compare by reference, so two separate data objects that call themselves equal still
        // get separate copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var originals = new List<GameObject>();
        Collect(original, originals);

        // Shells first, so that every reference inside the tree has a target.
        foreach (var src in originals)
        {
            var dst = new GameObject(src.Name, false, null)
            {
                HideFlags = src.HideFlags,
                Layer = src.Layer,
                Tag = src.Tag,
            };
            dst.SetActiveSelfSilently(src.ActiveSelf);
            map[src] = dst;
            for (int i = 0; i < src.Components.Count; i++)
            {
                var sc = src.Components[i];
                // A destroyed component gets no copy and no map entry, so Convert leaves a
                // reference to it unchanged.
                if (sc.Destroyed) continue;
                var dc = (Component)CreateLike(sc);
                dst.AttachClonedComponent(dc);
                map[sc] = dc;
            }
        }

        foreach (var src in originals)
        {
            var dst = (GameObject)map[src];
            foreach (var sc in src.Components)
            {
                if (sc.Destroyed) continue;
                var dc = (Component)map[sc];
                CopyFields(sc, dc, map);
            }
            if (src != original)
            {
                // Only the root can have a parent outside the tree, and it is skipped, so this
                // look-up finds a copy.
                var dstParent = (Transform)map[src.Transform.Parent];
                dstParent.LinkChildRaw(dst.Transform);
            }
        }

        var root = (GameObject)map[original];
        root.Name = original.Name + "(Clone)";
        // The map also holds arrays, collections and data objects, hence the type tests. The hooks
        // run once fields and links are in place; Behaviour's, for one, resets its lifecycle flags
        // and loop indices.
        foreach (var kv in map)
            if (kv.Value is EngineObject eo && kv.Key is EngineObject ek) eo.NotifyCloned(ek);

        // Place the root.
        var rt = root.Transform;
        // A given position wins: worldPositionStays isn't read, and a missing rotation becomes
        // identity.
        if (position.HasValue)
        {
            if (parent != null) parent.LinkChildRaw(rt);
            rt.Position = position.Value;
            rt.Rotation = rotation ?? Quaternion.Identity;
        }
        else if (parent != null)
        {
            if (worldPositionStays)
            {
                var p = original.Transform.Position;
                var r = original.Transform.Rotation;
                parent.LinkChildRaw(rt);
                rt.Position = p;
                rt.Rotation = r;
            }
            else parent.LinkChildRaw(rt);
        }

        // Bring it to life: flags, scene, then the calls in tree order.
        foreach (var src in originals) ((GameObject)map[src]).Alive = true;
        if (parent == null) SceneManager.AddRoot(root, null);
        // Under an inactive parent, or with its own flag off, the copy is left unactivated here.
        bool parentActive = parent == null || parent.GameObject.ActiveInHierarchy;
        if (parentActive && root.ActiveSelf) Activation.Activate(root);
        return root;
    }

    /// <summary>
    /// Lists an object before its children, inactive ones included; the passes in CloneTree follow
    /// this order.
    /// </summary>
    private static void Collect(GameObject go, List<GameObject> list)
    {
        list.Add(go);
        foreach (var c in go.Transform.ChildList) Collect(c.GameObject, list);
    }

    /// <summary>
    /// Runs the parameterless constructor, even a private one, so the copy gets its own InstanceId
    /// and initial values for fields that aren't copied. A type without such a constructor throws.
    /// </summary>
    private static object CreateLike(object o) => Activator.CreateInstance(o.GetType(), true);

    /// <summary>Copies every copyable field below the engine's own base classes in the type chain.</summary>
    private static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in Fields(src.GetType()))
        {
            var value = f.GetValue(src);
            f.SetValue(dst, Convert(value, f.FieldType, map));
        }
    }

    private static FieldInfo[] Fields(Type type)
    {
        return FieldCache.GetOrAdd(type, t =>
        {
            var list = new List<FieldInfo>();
            for (var cur = t; cur != null && cur != typeof(object); cur = cur.BaseType)
            {
                // Stopping here keeps identity and ownership, such as InstanceId, Destroyed and
                // Owner, from being copied. Behaviour isn't in this test, so its _enabled is
                // copied while its [NonSerialized] flags are not.
                if (cur == typeof(EngineObject) || cur == typeof(Component) || cur == typeof(GameObject)) break;
                // Reflection on a derived type doesn't return the private fields of its bases,
                // hence the walk level by level.
                foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsNotSerialized) continue;
                    if (f.IsLiteral) continue;
                    // A copied delegate would still call the original's handlers.
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    if (IsEventBackingField(cur, f)) continue;
                    list.Add(f);
                }
            }
            return list.ToArray();
        });
    }

    /// <summary>
    /// A field-like event keeps its handlers in a field with the event's own name.
    /// </summary>
    private static bool IsEventBackingField(Type t, FieldInfo f)
        => t.GetEvent(f.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) != null;

    private static object Convert(object value, Type declared, Dictionary<object, object> map)
    {
        if (value == null) return null;
        if (value is EngineObject eo)
            return map.TryGetValue(eo, out var mapped) ? mapped : eo;
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is string || value is decimal) return value;
        // Structs are handled before the map look-up, as a boxed value has no identity to share.
        if (type.IsValueType) return CopyStruct(value, type, map);
        // Reached by delegates inside collections: a List<Action> of three handlers becomes a list
        // of three nulls.
        if (value is Delegate) return null;
        // Two fields that hold the same list end up holding the same copied list.
        if (map.TryGetValue(value, out var seen)) return seen;

        if (value is Array arr)
        {
            var elem = type.GetElementType();
            var copy = Array.CreateInstance(elem, arr.Length);
            // Registered before it is filled, as in the branches below, so that data containing
            // itself resolves to the copy instead of recursing without end.
            map[value] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(Convert(arr.GetValue(i), elem, map), i);
            return copy;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>) || def == typeof(HashSet<>) || def == typeof(Queue<>) || def == typeof(LinkedList<>))
            {
                var copy = Activator.CreateInstance(type);
                map[value] = copy;
                // The parameter type picks the overload: LinkedList has an AddLast for a value and
                // another for a node.
                var add = type.GetMethod(def == typeof(Queue<>) ? "Enqueue" : def == typeof(LinkedList<>) ? "AddLast" : "Add", new[] { type.GetGenericArguments()[0] });
                var elem = type.GetGenericArguments()[0];
                foreach (var item in (IEnumerable)value) add.Invoke(copy, new[] { Convert(item, elem, map) });
                return copy;
            }
            if (def == typeof(Dictionary<,>))
            {
                var args = type.GetGenericArguments();
                var copy = (IDictionary)Activator.CreateInstance(type);
                map[value] = copy;
                // Keys are converted too, so a dictionary keyed by components of the tree is
                // afterwards keyed by their copies.
                foreach (DictionaryEntry e in (IDictionary)value)
                    copy[Convert(e.Key, args[0], map)] = Convert(e.Value, args[1], map);
                return copy;
            }
        }
        // Plain data classes of the game are copied; library and runtime objects are shared.
        if (type.IsSerializable && !IsFrameworkType(type) && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null)
        {
            var copy = Activator.CreateInstance(type, true);
            map[value] = copy;
            CopyFields(value, copy, map);
            return copy;
        }
        // Shared by original and copy, for example a Stack<T> or a class without [Serializable].
        return value;
    }

    private static object CopyStruct(object value, Type type, Dictionary<object, object> map)
    {
        if (!HasReferenceFields(type)) return value;
        var copy = value; // boxed copy
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            // Plain value fields are already right in the box; only the others need converting.
            if (f.FieldType.IsValueType && !HasReferenceFields(f.FieldType)) continue;
            f.SetValue(copy, Convert(f.GetValue(value), f.FieldType, map));
        }
        return copy;
    }

    private static readonly ConcurrentDictionary<Type, bool> RefFieldCache = new();

    /// <summary>
    /// Strings don't count: they are immutable, so sharing them does no harm.
    /// </summary>
    private static bool HasReferenceFields(Type t) => RefFieldCache.GetOrAdd(t, static type =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(f => typeof(EngineObject).IsAssignableFrom(f.FieldType) || (!f.FieldType.IsValueType && f.FieldType != typeof(string))));

    private static bool IsFrameworkType(Type t)
    {
        // A type in the global namespace has a null namespace and so counts as the game's own. The
        // dot in the prefix keeps a name like "Systems" from matching.
        var ns = t.Namespace ?? string.Empty;
        return ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal);
    }
}
