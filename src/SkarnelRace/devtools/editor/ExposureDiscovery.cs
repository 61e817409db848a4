using System.Reflection;
using Engine;

namespace Trevik.InGame.Editor;

/// <summary>Finds the exposed classes and their exposed members, in a fixed order.</summary>
public static class ExposureDiscovery
{
    // Declared members of any visibility, plus the non-private instance members inherited.
    private const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Classes marked themselves or through a base class, in module order. Open generics are passed over: they have no instances.</summary>
    public static Type[] FindExposedClasses() => FindExposedClasses(TypesGetter.GetAllTypes());

    public static Type[] FindExposedClasses(IEnumerable<Type> types) =>
        types.Where(t => t.IsClass && !t.ContainsGenericParameters && Attribute.IsDefined(t, typeof(ExposeClassAttribute), true)).ToArray();

    public static ExposedFieldRepresentation[] FindExposedFields(Type t) =>
        Ordered(t.GetFields(All).Where(f => !IsInheritedStatic(t, f.DeclaringType, f.IsStatic) && !IsInheritedPrivate(t, f.DeclaringType, f.IsPrivate)))
            .Select(f => (f, a: (ParentExposeAttribute)Attribute.GetCustomAttribute(f, typeof(ExposeFieldAttribute), true)))
            .Where(p => p.a != null)
            .Select(p => new ExposedFieldRepresentation(t, p.f.IsStatic, p.a, p.f)).ToArray();

    /// <summary>
    /// Exposed properties. A property without a getter has no value to show and no static flag to read,
    /// so it is left out; so are indexers, which no row can read.
    /// </summary>
    public static ExposedPropertyRepresentation[] FindExposedProperties(Type t) =>
        Ordered(t.GetProperties(All).Where(p => p.GetMethod != null && p.GetIndexParameters().Length == 0
                && !IsInheritedStatic(t, p.DeclaringType, p.GetMethod.IsStatic) && !IsInheritedPrivate(t, p.DeclaringType, p.GetMethod.IsPrivate)))
            .Select(p => (p, a: (ParentExposeAttribute)Attribute.GetCustomAttribute(p, typeof(ExposePropertyAttribute), true)))
            .Where(x => x.a != null)
            .Select(x => new ExposedPropertyRepresentation(t, x.p.GetMethod.IsStatic, x.a, x.p)).ToArray();

    public static ExposedMethodRepresentation[] FindExposedMethods(Type t) =>
        Ordered(t.GetMethods(All).Where(m => !m.IsSpecialName && !m.ContainsGenericParameters
                && !IsInheritedStatic(t, m.DeclaringType, m.IsStatic) && !IsInheritedPrivate(t, m.DeclaringType, m.IsPrivate)))
            .Select(m => (m, a: (ParentExposeAttribute)Attribute.GetCustomAttribute(m, typeof(ExposeMethodAttribute), true)))
            .Where(x => x.a != null)
            .Select(x => new ExposedMethodRepresentation(t, x.m.IsStatic, x.a, x.m)).ToArray();

    private static bool IsInheritedStatic(Type t, Type declaring, bool isStatic) => isStatic && declaring != t;

    private static bool IsInheritedPrivate(Type t, Type declaring, bool isPrivate) => isPrivate && declaring != t;

    /// <summary>The listed class's own members first, then each base's, each in declaration order.</summary>
    private static IEnumerable<T> Ordered<T>(IEnumerable<T> members) where T : MemberInfo =>
        members.OrderByDescending(m => Depth(m.DeclaringType)).ThenBy(m => m.MetadataToken);

    private static int Depth(Type t)
    {
        int d = 0;
        for (var b = t; b != null; b = b.BaseType) d++;
        return d;
    }

    /// <summary>
    /// A short printable name built from generic arguments, so assembly-qualified argument names never
    /// leak in: "List&lt;Int32&gt;", "Dictionary&lt;String, Int32&gt;", "Inner" for a nested class.
    /// </summary>
    public static string ShortName(Type t)
    {
        if (t == null) return string.Empty;
        if (t.IsArray) return ShortName(t.GetElementType()) + "[]";
        if (!t.IsGenericType) return t.Name;
        var name = t.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        return name + "<" + string.Join(", ", t.GetGenericArguments().Select(ShortName)) + ">";
    }

    /// <summary>Whether objects of the type are found by the object registry (components) or as loaded assets.</summary>
    public static bool IsComponentType(Type t) => typeof(Component).IsAssignableFrom(t);

    public static bool IsAssetType(Type t) => typeof(ScriptableAsset).IsAssignableFrom(t);
}
