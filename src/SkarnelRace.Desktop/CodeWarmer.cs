/*
 * Walks by reflection the methods and constructors that the types of the given assemblies declare,
 * and has the runtime compile each one it can ahead of its first call. Start runs this walk on a
 * background thread of below-normal priority and returns that thread, so that the caller can wait
 * for it or end it.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace SkarnelRace.Desktop;

/// <summary>
/// Compiles the game's own methods on a background thread while the splash shows, so that the main
/// thread finds them compiled when it first calls them.
/// </summary>
public static class CodeWarmer
{
    public static Thread Start(params Assembly[] assemblies)
    {
        var thread = new Thread(() => Warm(assemblies)) { IsBackground = true, Name = "Code warmer", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return thread;
    }

    public static int Warm(IEnumerable<Assembly> assemblies)
    {
        int count = 0;
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray(); }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
                {
                    // PrepareMethod needs a concrete body: abstract and extern methods have none,
                    // and an open generic method lacks the type arguments to compile for.
                    if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
                    try { RuntimeHelpers.PrepareMethod(method.MethodHandle); count++; }
                    catch (Exception) { }
                }
            }
        }
        return count;
    }
}
