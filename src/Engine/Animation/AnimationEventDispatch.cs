/*
 * Turns an animation event into reflection calls on an object's behaviours. Fire asks Find for a
 * method on each one's runtime type, then Argument builds the value its parameter takes. Accepts
 * limits what Find may return, so a type added there needs a matching branch in Argument.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Delivers animation events to the behaviours of an object by method name.</summary>
internal static class AnimationEventDispatch
{
    /// <summary>
    /// A miss is cached as null too, so a type without the method is not searched again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo> Methods = new();

    public static void Fire(GameObject go, AnimationEvent e)
    {
        bool received = false;
        foreach (var c in go.GetComponents<Behaviour>())
        {
            if (c.Destroyed) continue;
            var m = Find(c.GetType(), e.FunctionName);
            if (m == null) continue;
            // Set before the call, so a receiver that throws is not also reported as missing.
            received = true;
            var ps = m.GetParameters();
            object[] args = ps.Length == 0 ? Array.Empty<object>() : new[] { Argument(ps[0].ParameterType, e) };
            try { m.Invoke(c, args); }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        if (!received) Log.Error($"Animation event '{e.FunctionName}' on '{go.Name}' has no receiver.");
    }

    private static MethodInfo Find(Type type, string name) => Methods.GetOrAdd((type, name), static key =>
    {
        // Climbs from the runtime type, stopping before Behaviour. DeclaredOnly at each step lets
        // a derived method win while private base methods are still found.
        for (var t = key.Item1; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != key.Item2 || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 || ps.Length == 1 && Accepts(ps[0].ParameterType)) return m;
            }
        }
        return null;
    });

    private static bool Accepts(Type t) => t == typeof(string) || t == typeof(float) || t == typeof(int) || t == typeof(bool)
        || t.IsEnum || t == typeof(AnimationEvent) || typeof(EngineObject).IsAssignableFrom(t);

    private static object Argument(Type t, AnimationEvent e)
    {
        if (t == typeof(string)) return e.StringParameter;
        if (t == typeof(float)) return e.FloatParameter;
        if (t == typeof(int)) return e.IntParameter;
        if (t == typeof(bool)) return e.IntParameter != 0;
        if (t.IsEnum) return Enum.ToObject(t, e.IntParameter);
        if (t == typeof(AnimationEvent)) return e;
        // A null reference or one of another type arrives as null; the method is still called.
        return t.IsInstanceOfType(e.ObjectReferenceParameter) ? e.ObjectReferenceParameter : null;
    }
}
