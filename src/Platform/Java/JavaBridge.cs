namespace Platform.Java;

/// <summary>An error raised on the Java side of the bridge, with the Java exception's text as message.</summary>
public class JavaException : Exception
{
    public JavaException(string message, Exception inner = null) : base(message, inner) { }

    public static JavaException ClassNotFound(string className)
        => new($"java.lang.ClassNotFoundException: {className}");

    public static JavaException NoSuchMethod(string className, string method, bool isStatic)
        => new($"java.lang.NoSuchMethodError: no {(isStatic ? "static" : "non-static")} method {className}.{method}");

    public static JavaException NoSuchField(string className, string field, bool isStatic)
        => new($"java.lang.NoSuchFieldError: no {(isStatic ? "static" : "non-static")} field {className}.{field}");
}

/// <summary>One call that crossed the bridge, as a test sees it.</summary>
public sealed record JavaCall(JavaCallKind Kind, string ClassName, string Member, object[] Args);

public enum JavaCallKind { New, CallStatic, Call, GetStatic, SetStatic, Get, Set }

/// <summary>The Java side as the game reaches it: classes addressed by name, objects made from them.</summary>
public interface IJavaBridge
{
    bool IsKnown(string className);
    JavaInstance New(string className, object[] args);
    object CallStatic(string className, string method, object[] args);
    object Call(JavaInstance target, string method, object[] args);
    object GetStatic(string className, string field);
    void SetStatic(string className, string field, object value);
    object Get(JavaInstance target, string field);
    void Set(JavaInstance target, string field, object value);
}

/// <summary>
/// A Java class the bridge knows: its constructor, static methods and static fields, each a C# body.
/// Tests and the desktop build register these to answer for the device's plug-ins.
/// </summary>
public sealed class JavaClassDefinition
{
    internal readonly Dictionary<string, Func<object[], object>> StaticMethods = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, object> StaticFields = new(StringComparer.Ordinal);
    internal Func<object[], JavaInstance> Constructor;

    public JavaClassDefinition(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public JavaClassDefinition Static(string method, Func<object[], object> body)
    {
        StaticMethods[method] = body ?? throw new ArgumentNullException(nameof(body));
        return this;
    }

    public JavaClassDefinition Static(string method, Action<object[]> body)
        => Static(method, a => { body(a); return null; });

    public JavaClassDefinition StaticField(string field, object value)
    {
        StaticFields[field] = value;
        return this;
    }

    /// <summary>How <c>new</c> of this class makes an object; without one, a plain instance with no methods.</summary>
    public JavaClassDefinition Constructs(Func<object[], JavaInstance> make)
    {
        Constructor = make ?? throw new ArgumentNullException(nameof(make));
        return this;
    }
}

/// <summary>An object on the Java side: its class, instance methods and fields, and a wrapped value for boxes such as java.lang.String.</summary>
public class JavaInstance
{
    private readonly Dictionary<string, Func<object[], object>> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _fields = new(StringComparer.Ordinal);

    public JavaInstance(string className, object value = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
        Value = value;
    }

    public string ClassName { get; }

    /// <summary>The C# value a boxing class carries (the text of a java.lang.String).</summary>
    public object Value { get; }

    public JavaInstance Method(string name, Func<object[], object> body)
    {
        _methods[name] = body ?? throw new ArgumentNullException(nameof(body));
        return this;
    }

    public JavaInstance Method(string name, Action<object[]> body) => Method(name, a => { body(a); return null; });

    public JavaInstance Field(string name, object value)
    {
        _fields[name] = value;
        return this;
    }

    public bool HasMethod(string name) => _methods.ContainsKey(name);

    internal object Invoke(string method, object[] args)
    {
        if (!_methods.TryGetValue(method, out var body)) throw JavaException.NoSuchMethod(ClassName, method, false);
        return body(args);
    }

    internal object GetField(string name)
        => _fields.TryGetValue(name, out var v) ? v : throw JavaException.NoSuchField(ClassName, name, false);

    internal void SetField(string name, object value)
    {
        if (!_fields.ContainsKey(name)) throw JavaException.NoSuchField(ClassName, name, false);
        _fields[name] = value;
    }

    public override string ToString() => Value?.ToString() ?? ClassName;
}

/// <summary>
/// The bridge over a registry of class definitions. Every call is recorded; an unknown class or member
/// raises the <see cref="JavaException"/> the device would. An exception thrown by a body that is not a
/// <see cref="JavaException"/> reaches the caller wrapped in one, as a Java-side error does.
/// </summary>
public class JavaBridge : IJavaBridge
{
    private readonly Dictionary<string, JavaClassDefinition> _classes = new(StringComparer.Ordinal);
    private readonly List<JavaCall> _calls = new();

    /// <summary>Calls kept for inspection; the oldest go past this many.</summary>
    public int MaxRecordedCalls { get; set; } = 10_000;

    public IReadOnlyList<JavaCall> Calls => _calls;

    public void ClearCalls() => _calls.Clear();

    /// <summary>Adds or replaces a class; the returned definition is filled in by the caller.</summary>
    public JavaClassDefinition Register(string className)
    {
        var def = new JavaClassDefinition(className);
        _classes[className] = def;
        return def;
    }

    public void Register(JavaClassDefinition definition) => _classes[definition.Name] = definition;

    public bool Unregister(string className) => _classes.Remove(className);

    public bool IsKnown(string className) => className != null && _classes.ContainsKey(className);

    public JavaClassDefinition Find(string className) => className != null && _classes.TryGetValue(className, out var d) ? d : null;

    private JavaClassDefinition Class(string className)
        => Find(className) ?? throw JavaException.ClassNotFound(className ?? "null");

    private void Record(JavaCallKind kind, string cls, string member, object[] args)
    {
        if (_calls.Count >= MaxRecordedCalls && _calls.Count > 0) _calls.RemoveAt(0);
        _calls.Add(new JavaCall(kind, cls, member, args ?? Array.Empty<object>()));
    }

    public JavaInstance New(string className, object[] args)
    {
        Record(JavaCallKind.New, className, "<init>", args);
        var def = Class(className);
        return def.Constructor == null ? new JavaInstance(className) : Run(() => def.Constructor(args ?? Array.Empty<object>()));
    }

    public object CallStatic(string className, string method, object[] args)
    {
        Record(JavaCallKind.CallStatic, className, method, args);
        var def = Class(className);
        if (method == null || !def.StaticMethods.TryGetValue(method, out var body))
            throw JavaException.NoSuchMethod(className, method, true);
        return Run(() => body(args ?? Array.Empty<object>()));
    }

    public object Call(JavaInstance target, string method, object[] args)
    {
        ArgumentNullException.ThrowIfNull(target);
        Record(JavaCallKind.Call, target.ClassName, method, args);
        if (method == null || !target.HasMethod(method)) throw JavaException.NoSuchMethod(target.ClassName, method, false);
        return Run(() => target.Invoke(method, args ?? Array.Empty<object>()));
    }

    public object GetStatic(string className, string field)
    {
        Record(JavaCallKind.GetStatic, className, field, null);
        var def = Class(className);
        return field != null && def.StaticFields.TryGetValue(field, out var v) ? v : throw JavaException.NoSuchField(className, field, true);
    }

    public void SetStatic(string className, string field, object value)
    {
        Record(JavaCallKind.SetStatic, className, field, new[] { value });
        var def = Class(className);
        if (field == null || !def.StaticFields.ContainsKey(field)) throw JavaException.NoSuchField(className, field, true);
        def.StaticFields[field] = value;
    }

    public object Get(JavaInstance target, string field)
    {
        ArgumentNullException.ThrowIfNull(target);
        Record(JavaCallKind.Get, target.ClassName, field, null);
        return target.GetField(field);
    }

    public void Set(JavaInstance target, string field, object value)
    {
        ArgumentNullException.ThrowIfNull(target);
        Record(JavaCallKind.Set, target.ClassName, field, new[] { value });
        target.SetField(field, value);
    }

    private static T Run<T>(Func<T> body)
    {
        try { return body(); }
        catch (JavaException) { throw; }
        catch (Exception ex) { throw new JavaException($"{ex.GetType().FullName}: {ex.Message}", ex); }
    }
}

/// <summary>Reading the arguments a body receives: Java boxes are unwrapped to their C# values.</summary>
public static class JavaArgs
{
    public static object Unwrap(object arg) => arg is JavaInstance { Value: not null } j ? j.Value : arg;

    public static string Text(object[] args, int index)
        => index < args.Length ? Unwrap(args[index])?.ToString() : null;

    public static long Long(object[] args, int index)
        => index < args.Length && Unwrap(args[index]) is IConvertible c ? c.ToInt64(System.Globalization.CultureInfo.InvariantCulture) : 0;

    public static T Arg<T>(object[] args, int index) => index < args.Length && Unwrap(args[index]) is T t ? t : default;
}
