using System.Globalization;

namespace Platform.Java;

/// <summary>
/// A Java object held from C#: made by class name with constructor arguments, or wrapping an object a call
/// returned. Calls go through <see cref="PlatformServices.Java"/>, or the bridge given.
/// </summary>
public class JavaObject : IDisposable
{
    private readonly IJavaBridge _bridge;

    public JavaObject(string className, params object[] args)
        : this(PlatformServices.Java, className, args) { }

    public JavaObject(IJavaBridge bridge, string className, params object[] args)
    {
        _bridge = bridge ?? throw new ArgumentNullException(nameof(bridge));
        ClassName = className;
        Instance = bridge.New(className, Unwrap(args));
    }

    /// <summary>A class handle: static members only.</summary>
    private protected JavaObject(IJavaBridge bridge, string className, bool isClass)
    {
        _bridge = bridge ?? throw new ArgumentNullException(nameof(bridge));
        if (!bridge.IsKnown(className)) throw JavaException.ClassNotFound(className ?? "null");
        ClassName = className;
    }

    internal JavaObject(IJavaBridge bridge, JavaInstance instance)
    {
        _bridge = bridge;
        Instance = instance;
        ClassName = instance.ClassName;
    }

    public string ClassName { get; }

    /// <summary>The Java-side object; none for a class handle.</summary>
    public JavaInstance Instance { get; }

    protected IJavaBridge Bridge => _bridge;

    public void Call(string method, params object[] args) => _bridge.Call(Target(), method, Unwrap(args));

    public T Call<T>(string method, params object[] args) => Convert<T>(_bridge.Call(Target(), method, Unwrap(args)));

    public void CallStatic(string method, params object[] args) => _bridge.CallStatic(ClassName, method, Unwrap(args));

    public T CallStatic<T>(string method, params object[] args) => Convert<T>(_bridge.CallStatic(ClassName, method, Unwrap(args)));

    public T Get<T>(string field) => Convert<T>(_bridge.Get(Target(), field));

    public void Set<T>(string field, T value) => _bridge.Set(Target(), field, UnwrapOne(value));

    public T GetStatic<T>(string field) => Convert<T>(_bridge.GetStatic(ClassName, field));

    public void SetStatic<T>(string field, T value) => _bridge.SetStatic(ClassName, field, UnwrapOne(value));

    public void Dispose() => GC.SuppressFinalize(this);

    private JavaInstance Target()
        => Instance ?? throw new JavaException($"java.lang.IllegalStateException: {ClassName} is a class, not an object");

    private static object UnwrapOne(object arg) => arg is JavaObject o ? o.Instance : arg;

    private static object[] Unwrap(object[] args)
    {
        if (args == null || args.Length == 0) return Array.Empty<object>();
        var copy = new object[args.Length];
        for (int i = 0; i < args.Length; i++) copy[i] = UnwrapOne(args[i]);
        return copy;
    }

    private T Convert<T>(object result)
    {
        if (result == null) return default;
        if (typeof(T) == typeof(JavaObject) && result is JavaInstance ji) return (T)(object)new JavaObject(_bridge, ji);
        if (result is T t) return t;
        var unwrapped = JavaArgs.Unwrap(result);
        if (unwrapped is T u) return u;
        if (typeof(T) == typeof(string)) return (T)(object)unwrapped.ToString();
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (unwrapped is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
            return (T)System.Convert.ChangeType(unwrapped, target, CultureInfo.InvariantCulture);
        throw new JavaException($"java.lang.ClassCastException: {result.GetType().Name} cannot be cast to {typeof(T).Name}");
    }
}

/// <summary>A Java class addressed by name, for static calls and fields.</summary>
public sealed class JavaClass : JavaObject
{
    public JavaClass(string className) : this(PlatformServices.Java, className) { }

    public JavaClass(IJavaBridge bridge, string className) : base(bridge, className, true) { }
}

/// <summary>
/// A C# object that stands for an implementation of a Java interface (a listener or a runnable). The
/// Java side calls <see cref="Invoke"/>; the default finds a public method of the same name.
/// </summary>
public abstract class JavaProxy
{
    protected JavaProxy(string javaInterface) => JavaInterface = javaInterface;

    public string JavaInterface { get; }

    public virtual object Invoke(string method, object[] args)
    {
        var m = GetType().GetMethods().FirstOrDefault(x => x.Name == method && x.GetParameters().Length == (args?.Length ?? 0))
            ?? throw JavaException.NoSuchMethod(JavaInterface, method, false);
        return m.Invoke(this, args);
    }
}

/// <summary>A java.lang.Runnable made from an action, for runOnUiThread.</summary>
public sealed class JavaRunnable : JavaProxy
{
    private readonly Action _run;

    public JavaRunnable(Action run) : base("java.lang.Runnable") => _run = run ?? throw new ArgumentNullException(nameof(run));

    public void run() => _run();
}
