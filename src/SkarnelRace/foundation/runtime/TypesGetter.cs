/*
 * Searches the types of the assemblies loaded in the current domain, creates instances of the
 * matches, and formats type names. The searches start from GetAllTypes, which scans afresh on each
 * call, so an assembly loaded later is seen by the next call but repeated calls repeat the cost.
 * The GetClasses methods pass a type search through Instantiate, while IsSubclassOfRawGeneric and
 * the name methods work on the given type alone.
 */
using System.Reflection;

/// <summary>Types of the loaded libraries, found by what they derive from.</summary>
public static class TypesGetter
{
    public static Type[] GetAllTypes() =>
        AppDomain.CurrentDomain.GetAssemblies().SelectMany(LoadableTypes).ToArray();

    /// <summary>
    /// When some types of an assembly fail to load, the exception's Types array has null in their
    /// places; dropping those keeps the rest usable.
    /// </summary>
    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null); }
    }

    /// <summary>
    /// IsAssignableFrom also accepts the type itself, so a concrete class passed in is part of its
    /// own result.
    /// </summary>
    public static Type[] GetTypesThatImplementsInterface(Type type) =>
        GetAllTypes().Where(t => type.IsAssignableFrom(t) && !t.IsInterface && !t.IsAbstract).ToArray();

    public static Type[] GetTypesThatImplementsInterface<T>() => GetTypesThatImplementsInterface(typeof(T));

    public static Type[] GetTypesThatInheritFrom<T>() => GetTypesThatImplementsInterface(typeof(T));

    /// <summary>
    /// Only the immediate base is compared: for SerializableEvent&lt;&gt; this finds IntEvent, but
    /// not a class derived from IntEvent.
    /// </summary>
    public static Type[] GetTypesThatImplementsGenericClass(Type openGeneric) =>
        GetAllTypes().Where(t => t.BaseType is { IsGenericType: true } b && b.GetGenericTypeDefinition() == openGeneric).ToArray();

    /// <summary>
    /// T's own arguments are dropped first, so SerializableEvent&lt;int&gt; finds the subclasses
    /// for other argument types too.
    /// </summary>
    public static Type[] GetTypesThatImplementsGenericClass<T>() => GetTypesThatImplementsGenericClass(Definition(typeof(T)));

    public static T[] GetClassesThatImplementsInterface<T>() => Instantiate<T>(GetTypesThatImplementsInterface<T>());

    public static T[] GetClassesThatInheritFrom<T>() => Instantiate<T>(GetTypesThatInheritFrom<T>());

    /// <summary>
    /// The search ignores T's arguments but the final OfType does not: for
    /// SerializableEvent&lt;int&gt;, StringEvent is found and created, then filtered out, while
    /// IntEvent stays.
    /// </summary>
    public static T[] GetClassesThatImplementsGenericClass<T>() => Instantiate<T>(GetTypesThatImplementsGenericClass<T>());

    // Types that cannot be made without arguments (or are open generics) are passed over.
    private static T[] Instantiate<T>(Type[] types) =>
        types.Where(t => !t.ContainsGenericParameters && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null))
             .Select(t => Activator.CreateInstance(t))
             .OfType<T>()
             .ToArray();

    /// <summary>Types whose base or one of whose interfaces is a form of the open generic type; a type may come more than once.</summary>
    public static Type[] GetAllTypesImplementingOpenGenericInterface(Type openGeneric)
    {
        var result = new List<Type>();
        foreach (var x in GetAllTypes())
        {
            foreach (var z in x.GetInterfaces())
            {
                // This does not depend on z, so a type matched by its base is added once per
                // interface it has: three interfaces, three entries.
                bool byBase = x.BaseType is { IsGenericType: true } b && openGeneric.IsAssignableFrom(b.GetGenericTypeDefinition());
                bool byInterface = z.IsGenericType && openGeneric.IsAssignableFrom(z.GetGenericTypeDefinition());
                if (byBase || byInterface) result.Add(x);
            }
        }
        return result.ToArray();
    }

    public static bool IsSubclassOfRawGeneric(Type toCheck, Type generic)
    {
        // The generic type may be open or closed, since only its definition is compared; a null or
        // non-generic one gives false.
        if (generic == null || !generic.IsGenericType) return false;
        var definition = generic.GetGenericTypeDefinition();
        // Starts at the type itself, so a type counts as its own subclass, and follows base
        // classes only, not interfaces. IntEvent is not generic, but its base
        // SerializableEvent<int> reduces to SerializableEvent<> and matches.
        for (; toCheck != null && toCheck != typeof(object); toCheck = toCheck.BaseType)
        {
            var current = Definition(toCheck);
            if (current.IsGenericType && current.GetGenericTypeDefinition() == definition) return true;
        }
        return false;
    }

    private static Type Definition(Type t) => t.IsGenericType ? t.GetGenericTypeDefinition() : t;

    /// <summary>A short printable name: "List&lt;String&gt;" for a list, the bare name otherwise (nested: the inner name).</summary>
    public static string GetSimpleName(Type t)
    {
        string name = ShortFullName(t);
        if (IntrospectionExtensions.IsList(t))
        {
            // For a list of strings, the text after the first bracket is "System.String]"; cutting
            // at the last dot leaves "String]", and dropping the final bracket gives "String".
            string inner = name[(name.IndexOf('[') + 1)..];
            inner = inner[(inner.LastIndexOf('.') + 1)..];
            return "List<" + inner[..^1] + ">";
        }
        name = name[(name.LastIndexOf('.') + 1)..];
        // A nested type's full name joins outer and inner with '+', so "Outer+Inner" becomes
        // "Inner"; without a '+' the index is -1 and the whole name stays.
        return name[(name.LastIndexOf('+') + 1)..];
    }

    /// <summary>
    /// The full name with generic arguments written by their own full names, without library
    /// names: System.Collections.Generic.List`1[System.String].
    /// </summary>
    public static string ShortFullName(Type t)
    {
        if (t.IsGenericParameter) return t.Name;
        // FullName is null for some types that contain open parameters, such as an array of T,
        // hence the fallback to Name.
        if (!t.IsGenericType || t.IsGenericTypeDefinition) return t.FullName ?? t.Name;
        var definition = t.GetGenericTypeDefinition();
        // Recurses into each argument, because FullName of a closed generic would add assembly
        // details to them. Dictionary<string, int> ends in
        // Dictionary`2[System.String,System.Int32].
        return (definition.FullName ?? definition.Name) + "[" + string.Join(",", t.GetGenericArguments().Select(ShortFullName)) + "]";
    }
}

namespace Trevik.Reflection
{
    public static class TypeReflection
    {
        public static string GetSimpleName(Type type) => TypesGetter.GetSimpleName(type);
    }
}
