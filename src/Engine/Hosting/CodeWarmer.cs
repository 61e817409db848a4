using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Compiles methods ahead of their first call, on a background thread, so that the main thread finds
/// them compiled (the window's start-up, the splash and the first build of a scene). Compiling runs no
/// code of the methods and no static initialiser; generic code waits for its first call.
/// </summary>
public static class CodeWarmer
{
    /// <summary>Starts compiling the assemblies' methods on a background thread.</summary>
    public static Thread Start(params Assembly[] assemblies)
    {
        var thread = new Thread(() => Warm(assemblies.SelectMany(TypesOf)))
        {
            IsBackground = true,
            Name = "Code warmer",
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
        return thread;
    }

    /// <summary>Compiles the types' own methods and constructors; returns how many were compiled.</summary>
    public static int Warm(IEnumerable<Type> types)
    {
        const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        int count = 0;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            MethodBase[] methods;
            try { methods = [.. type.GetMethods(Declared), .. type.GetConstructors(Declared)]; }
            catch (Exception ex) when (ex is TypeLoadException or FileNotFoundException) { continue; }
            foreach (var method in methods)
            {
                if (method.IsAbstract || method.ContainsGenericParameters) continue;
                try
                {
                    if (method.GetMethodBody() == null) continue;
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    count++;
                }
                // A method the compiler refuses is compiled, and its fault shown, at its first call as ever.
                catch (Exception) { }
            }
        }
        return count;
    }

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { return ex.Types.Where(t => t != null); }
    }
}
