/*
 * Holds one named value together with its declared type and keeps the value in the field that
 * matches that type. The declared type, not the runtime type of the value, picks the slot in both
 * SetValue and GetValue, so their tests must stay in step. Lists, types without a slot of their
 * own and values with no resolved type live in _otherTypes. Set the type before the value, since
 * changing it later moves nothing between slots.
 */
using Engine;
using Trevik.Services.UI.UltimateConsole;

/// <summary>One member's name, declared type and value, with a typed slot per kind of value.</summary>
[Serializable]
public class ClassFieldsData
{
    public string name;
    public int _int;
    public float _float;
    public double _double;
    public long _long;
    public uint _uint;
    public string _string;
    public bool _bool;
    public EngineObject _engineObject;
    public Vector2 _vector2;
    public Vector3 _vector3;
    public Enum _enum;
    public object _otherTypes;
    /// <summary>
    /// The assembly-qualified name behind the type property, which resolves it again on each read.
    /// </summary>
    public string _type;

    public ClassFieldsData() { }

    public ClassFieldsData(string name, object value, Type type)
    {
        this.name = name;
        // Must come before SetValue, which reads the type to choose a slot.
        this.type = type;
        SetValue(value);
    }

    public object value
    {
        get => GetValue();
        set => SetValue(value);
    }

    public Type type
    {
        get => IntrospectionExtensions.GetTypeFromString(_type);
        set => _type = value?.AssemblyQualifiedName;
    }

    private static bool IsEngineObject(Type t) => typeof(EngineObject).IsAssignableFrom(t);

    /// <summary>
    /// T plays no part in the choice of slot. The casts unbox exactly: with a declared long, a
    /// boxed int 5 throws InvalidCastException, after _otherTypes has already taken it.
    /// </summary>
    public void SetValue<T>(T value)
    {
        object v = value;
        _otherTypes = v;
        var t = type;
        // A missing value leaves the value-type slots as they are.
        if (t == null || (v is null && t.IsValueType)) return;
        if (t == typeof(int)) _int = (int)v;
        else if (t == typeof(float)) _float = (float)v;
        else if (t == typeof(double)) _double = (double)v;
        else if (t == typeof(long)) _long = (long)v;
        else if (t == typeof(uint)) _uint = (uint)v;
        else if (t == typeof(string)) _string = (string)v;
        else if (t == typeof(bool)) _bool = (bool)v;
        else if (t.IsList()) { }
        else if (IsEngineObject(t)) _engineObject = (EngineObject)v;
        else if (t == typeof(Vector2)) _vector2 = (Vector2)v;
        else if (t == typeof(Vector3)) _vector3 = (Vector3)v;
        else if (t.IsEnum) _enum = (Enum)v;
    }

    public object GetValue()
    {
        var t = type;
        if (t == null) return _otherTypes;
        if (t == typeof(int)) return _int;
        if (t == typeof(float)) return _float;
        if (t == typeof(double)) return _double;
        if (t == typeof(long)) return _long;
        if (t == typeof(uint)) return _uint;
        if (t == typeof(string)) return _string;
        if (t == typeof(bool)) return _bool;
        if (t.IsList()) return _otherTypes;
        if (IsEngineObject(t)) return _engineObject;
        if (t == typeof(Vector2)) return _vector2;
        if (t == typeof(Vector3)) return _vector3;
        if (t.IsEnum) return _enum;
        return _otherTypes;
    }

    public T GetValue<T>()
    {
        var t = type;
        var requested = typeof(T);
        // Related types in either direction pass, then the actual value decides: declared object
        // holding "a", asked for as int, gives 0 without a log entry. Declared int asked for as
        // long is unrelated, so it logs and gives 0.
        if (t != null && (t == requested || requested.IsAssignableFrom(t) || t.IsAssignableFrom(requested)))
            return GetValue() is T value ? value : default;
        string declared = t != null ? TypesGetter.ShortFullName(t) : _type;
        string wanted = TypesGetter.ShortFullName(requested);
        ShellLog.LogError(ShellLog.LogSource.Shop,
            $"Data is of type \"{declared}\" and the requested type is \"{wanted}\"... returning default({wanted})");
        return default;
    }

    public override string ToString()
    {
        var t = type;
        string fullName = t != null ? TypesGetter.ShortFullName(t) : _type ?? string.Empty;
        // Without a dot, LastIndexOf gives -1, so the slice starts at 0 and keeps the whole name.
        return fullName[(fullName.LastIndexOf('.') + 1)..] + " " + name + " = " + (GetValue()?.ToString() ?? "null");
    }

    public static bool IsList(Type type) => type.IsList();
}
