using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// One animatable property of a type: up to four float channels read and written together, so
/// that a clip animating "LocalPosition.x" and "LocalPosition.y" writes the vector once.
/// </summary>
public sealed class AnimationBinding
{
    internal AnimationBinding(Type targetType, string property, string[] channelNames, Func<object, Vector4> get, Action<object, Vector4> set)
    {
        TargetType = targetType;
        Property = property;
        ChannelNames = channelNames;
        Get = get;
        Set = set;
    }

    public Type TargetType { get; }
    public string Property { get; }
    public int Channels => ChannelNames.Length;
    internal string[] ChannelNames { get; }
    internal Func<object, Vector4> Get { get; }
    internal Action<object, Vector4> Set { get; }

    /// <summary>The channel of a suffix (".x", ".r"...), or -1.</summary>
    internal int ChannelOf(string suffix)
    {
        if (Channels == 1) return suffix.Length == 0 ? 0 : -1;
        for (int i = 0; i < ChannelNames.Length; i++)
            if (string.Equals(ChannelNames[i], suffix, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }
}

/// <summary>
/// The registry of properties clips can animate, by component type and property name. A curve
/// names a property, optionally with a channel: "Alpha", "LocalPosition.x", "Color.a". A property
/// registered for a base type serves its derived types. Transform positions, Euler angles and
/// scale and the game object's active flag are built in.
/// </summary>
public static class AnimationBindings
{
    private static readonly string[] Single = { "" };
    private static readonly string[] Xy = { "x", "y" };
    private static readonly string[] Xyz = { "x", "y", "z" };
    private static readonly string[] Rgba = { "r", "g", "b", "a" };

    private static readonly ConcurrentDictionary<(Type, string), AnimationBinding> Registry = new();

    /// <summary>The built-in binding of a transform's local Euler angles, which bound clips write without reading them back.</summary>
    internal static readonly AnimationBinding LocalEulerAngles;

    /// <summary>The game object's own active flag: a curve value of 0.5 or more means active.</summary>
    public const string ActiveProperty = "Active";

    static AnimationBindings()
    {
        RegisterVector3<Transform>("LocalPosition", t => t.LocalPosition, (t, v) => t.LocalPosition = v);
        RegisterVector3<Transform>("LocalEulerAngles", t => t.LocalEulerAngles, (t, v) => t.LocalEulerAngles = v);
        LocalEulerAngles = Registry[(typeof(Transform), "LocalEulerAngles")];
        RegisterVector3<Transform>("LocalScale", t => t.LocalScale, (t, v) => t.LocalScale = v);
        Register<GameObject>(ActiveProperty, g => g.ActiveSelf ? 1f : 0f, (g, v) => g.SetActive(v >= 0.5f));
        // Interface properties panels animate.
        RegisterVector2<Engine.UI.RectTransform>("AnchoredPosition", t => t.AnchoredPosition, (t, v) => t.AnchoredPosition = v);
        RegisterVector2<Engine.UI.RectTransform>("SizeDelta", t => t.SizeDelta, (t, v) => t.SizeDelta = v);
        RegisterColor<Engine.UI.Graphic>("Color", g => g.Color, (g, c) => g.Color = c);
        Register<Engine.UI.CanvasGroup>("Alpha", g => g.Alpha, (g, v) => g.Alpha = v);
    }

    /// <summary>Registers (or replaces) a float property of <paramref name="componentType"/>.</summary>
    public static void Register(Type componentType, string property, Func<object, float> getter, Action<object, float> setter)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        Add(componentType, property, Single, o => new Vector4(getter(o), 0, 0, 0), (o, v) => setter(o, v.X));
    }

    public static void Register<T>(string property, Func<T, float> getter, Action<T, float> setter) where T : class
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        Register(typeof(T), property, o => getter((T)o), (o, v) => setter((T)o, v));
    }

    public static void RegisterVector2<T>(string property, Func<T, Vector2> getter, Action<T, Vector2> setter) where T : class
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        Add(typeof(T), property, Xy, o => { var v = getter((T)o); return new Vector4(v.X, v.Y, 0, 0); }, (o, v) => setter((T)o, new Vector2(v.X, v.Y)));
    }

    public static void RegisterVector3<T>(string property, Func<T, Vector3> getter, Action<T, Vector3> setter) where T : class
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        Add(typeof(T), property, Xyz, o => { var v = getter((T)o); return new Vector4(v, 0); }, (o, v) => setter((T)o, new Vector3(v.X, v.Y, v.Z)));
    }

    /// <summary>Registers a colour; curves address its channels as property + ".r", ".g", ".b", ".a".</summary>
    public static void RegisterColor<T>(string property, Func<T, Color> getter, Action<T, Color> setter) where T : class
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        Add(typeof(T), property, Rgba, o => getter((T)o).ToVector4(), (o, v) => setter((T)o, Color.FromVector4(v)));
    }

    private static void Add(Type type, string property, string[] channels, Func<object, Vector4> get, Action<object, Vector4> set)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrEmpty(property) || property.Contains('.'))
            throw new ArgumentException("A property name is not empty and has no '.'.", nameof(property));
        Registry[(type, property)] = new AnimationBinding(type, property, channels, get, set);
    }

    public static bool IsRegistered(Type componentType, string curveProperty) => Resolve(componentType, curveProperty, out _, out _);

    /// <summary>Finds the binding and channel of a curve property for a type or its nearest registered base type.</summary>
    public static bool Resolve(Type componentType, string curveProperty, out AnimationBinding binding, out int channel)
    {
        binding = null;
        channel = -1;
        if (componentType == null || string.IsNullOrEmpty(curveProperty)) return false;
        int dot = curveProperty.IndexOf('.');
        string name = dot < 0 ? curveProperty : curveProperty[..dot];
        string suffix = dot < 0 ? "" : curveProperty[(dot + 1)..];
        for (var t = componentType; t != null; t = t.BaseType)
        {
            if (!Registry.TryGetValue((t, name), out var b)) continue;
            int ch = b.ChannelOf(suffix);
            if (ch < 0) return false;
            binding = b;
            channel = ch;
            return true;
        }
        return false;
    }
}
