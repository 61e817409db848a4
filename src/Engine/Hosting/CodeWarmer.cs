using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Compiles methods ahead of their first call, on a background thread, so that the main thread finds
/// them compiled (the window's start-up, the splash and the first build of a scene). Compiling runs no
/// code of the methods and no static initialiser; generic code waits for its first call.
/// The warmer must be stopped before the process ends: the runtime does not stop a background thread
/// when the main one returns, and one still inside the compiler while the runtime and the compiler
/// tear down can corrupt the native heap (a busy machine keeps it compiling well past a short run).
/// </summary>
public sealed class CodeWarmer
{
    private readonly Thread _thread;
    private readonly CancellationTokenSource _stop = new();

    private CodeWarmer(IEnumerable<Type> types)
    {
        var token = _stop.Token;
        _thread = new Thread(() => Warm(types, token, () => Interlocked.Increment(ref _compiled)))
        {
            IsBackground = true,
            Name = "Code warmer",
            Priority = ThreadPriority.BelowNormal,
        };
    }

    /// <summary>Starts compiling the assemblies' methods on a background thread.</summary>
    public static CodeWarmer Start(params Assembly[] assemblies) => Start(assemblies.SelectMany(TypesOf));

    /// <summary>Starts compiling the types' methods on a background thread.</summary>
    public static CodeWarmer Start(IEnumerable<Type> types)
    {
        var warmer = new CodeWarmer(types);
        warmer._thread.Start();
        return warmer;
    }

    private int _compiled;

    /// <summary>Methods compiled so far.</summary>
    public int Compiled => Volatile.Read(ref _compiled);

    /// <summary>Whether the thread still compiles.</summary>
    public bool IsRunning => _thread.IsAlive;

    /// <summary>
    /// Asks the thread to stop after the method it compiles now and waits for it; false when it was
    /// still compiling after <paramref name="wait"/>.
    /// </summary>
    public bool Stop(TimeSpan wait)
    {
        _stop.Cancel();
        return _thread.Join(wait);
    }

    /// <summary>Compiles the types' own methods and constructors; returns how many were compiled.</summary>
    public static int Warm(IEnumerable<Type> types, CancellationToken stop = default) => Warm(types, stop, null);

    private static int Warm(IEnumerable<Type> types, CancellationToken stop, Action compiled)
    {
        const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        int count = 0;
        foreach (var type in types)
        {
            if (stop.IsCancellationRequested) break;
            if (type.ContainsGenericParameters) continue;
            MethodBase[] methods;
            try { methods = [.. type.GetMethods(Declared), .. type.GetConstructors(Declared)]; }
            catch (Exception ex) when (ex is TypeLoadException or FileNotFoundException) { continue; }
            foreach (var method in methods)
            {
                if (stop.IsCancellationRequested) break;
                if (method.IsAbstract || method.ContainsGenericParameters) continue;
                try
                {
                    if (method.GetMethodBody() == null) continue;
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    count++;
                    compiled?.Invoke();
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
