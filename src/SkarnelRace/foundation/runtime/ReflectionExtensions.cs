/*
 * Reads, writes and lists members through reflection, and finds types by name. The readers and the
 * method lookup go through WalkUp, which climbs from the object's type to its bases until a level
 * has the member, while the setters look only at the object's own type and convert the value
 * first. The listing methods share ListLevels, which visits every level instead of stopping at a
 * hit. Type lookup is separate and keeps its results in a locked static cache.
 */
using System.Globalization;
using System.Reflection;
using Trevik.Services.UI.UltimateConsole;

/// <summary>Members read and written by name, member listings and type lookup by name.</summary>
public static class IntrospectionExtensions
{
    /// <summary>
    /// Also serves as its own lock. A null value records a failed lookup, so that name is not
    /// searched again, even after more assemblies load.
    /// </summary>
    private static readonly Dictionary<string, Type> typeCache = new();

    public static T GetFieldValue<T>(this object obj, string name, BindingFlags filter)
    {
        object value = obj.GetSpecificField(name, filter)?.GetValue(obj);
        // A missing member and a null value both give default. The cast unboxes without
        // converting, so reading an int field as long throws InvalidCastException.
        return value is null ? default : (T)value;
    }

    public static T GetPropertyValue<T>(this object obj, string name, BindingFlags filter)
    {
        object value = obj.GetSpecificProperty(name, filter)?.GetValue(obj);
        return value is null ? default : (T)value;
    }

    /// <summary>Writes a field of the object's own type (not a base's private one), converting basic values.</summary>
    public static bool SetFieldValue<T>(this object obj, string name, T value, BindingFlags filter)
    {
        var field = obj.GetType().GetField(name, filter);
        if (field == null) return false;
        object v = value;
        // Convert.ChangeType cannot target a nullable type, so an int? field is converted as int.
        Type target = Nullable.GetUnderlyingType(field.FieldType) ?? field.FieldType;
        // Other field types receive the value as it is, and SetValue throws when it does not fit.
        if (v != null && IsConvertible(target)) v = ConvertTo(v, target);
        field.SetValue(obj, v);
        return true;
    }

    /// <summary>
    /// The explicit type argument is needed here: without it overload resolution prefers this
    /// non-generic method, and the call would recurse without end.
    /// </summary>
    public static bool SetFieldValue(this object obj, string name, bool value, BindingFlags filter) => SetFieldValue<bool>(obj, name, value, filter);
    public static bool SetFieldValue(this object obj, string name, double value, BindingFlags filter) => SetFieldValue<double>(obj, name, value, filter);
    public static bool SetFieldValue(this object obj, string name, int value, BindingFlags filter) => SetFieldValue<int>(obj, name, value, filter);
    public static bool SetFieldValue(this object obj, string name, float value, BindingFlags filter) => SetFieldValue<float>(obj, name, value, filter);
    public static bool SetFieldValue(this object obj, string name, uint value, BindingFlags filter) => SetFieldValue<uint>(obj, name, value, filter);

    public static bool SetPropertyValue<T>(this object obj, string name, T value, BindingFlags filter)
    {
        var property = obj.GetType().GetProperty(name, filter);
        if (property == null) return false;
        object v = value;
        // Unlike fields, properties of any type go through conversion, so a value that neither
        // fits nor converts throws here instead of in SetValue.
        if (v != null) v = ConvertTo(v, Nullable.GetUnderlyingType(property.PropertyType) ?? property.PropertyType);
        property.SetValue(obj, v);
        return true;
    }

    /// <summary>
    /// The range leaves out TypeCode.Object, so classes and plain structs are not converted. String
    /// is inside it: 5 written to a string field becomes "5".
    /// </summary>
    private static bool IsConvertible(Type t) =>
        t.IsEnum || Type.GetTypeCode(t) is >= TypeCode.Boolean and <= TypeCode.String and not TypeCode.DBNull;

    private static object ConvertTo(object value, Type target)
    {
        // Values that already fit return early, which also spares reference types that
        // Convert.ChangeType would reject.
        if (target.IsInstanceOfType(value)) return value;
        if (target.IsEnum)
            return value is string s ? Enum.Parse(target, s) : Enum.ToObject(target, value);
        // Text is parsed by the current culture's rules. Converting to an integer rounds halves to
        // even, so 2.5 gives 2 and 3.5 gives 4, and 300 to a byte throws OverflowException.
        return Convert.ChangeType(value, target, CultureInfo.CurrentCulture);
    }

    /// <summary>
    /// The climb is needed because reflection on a derived type does not return a base's private
    /// fields. The most derived match wins, and a null object gives null.
    /// </summary>
    public static FieldInfo GetSpecificField(this object obj, string name, BindingFlags filter) =>
        WalkUp(obj?.GetType(), t => t.GetField(name, filter));

    public static PropertyInfo GetSpecificProperty(this object obj, string name, BindingFlags filter) =>
        WalkUp(obj?.GetType(), t => t.GetProperty(name, filter));

    public static MethodInfo GetMethod(this object obj, string name, BindingFlags filter) =>
        GetSpecificMethod(obj?.GetType(), name, filter);

    public static MethodInfo GetSpecificMethod(this Type type, string name, BindingFlags filter) =>
        WalkUp(type, t =>
        {
            // Overloads make GetMethod throw; the first method listed under that name is then
            // taken, whatever its parameters.
            try { return t.GetMethod(name, filter); }
            catch (AmbiguousMatchException) { return t.GetMethods(filter).FirstOrDefault(m => m.Name == name); }
        });

    private static T WalkUp<T>(Type type, Func<Type, T> find) where T : class
    {
        for (; type != null; type = type.BaseType)
        {
            var hit = find(type);
            if (hit != null) return hit;
        }
        return null;
    }

    public static List<ClassFieldsData> GetAllFields(this object obj, BindingFlags filter, List<string> fieldsToIgnore) =>
        ListLevels(obj, t => t.GetFields(filter), fieldsToIgnore, f => new ClassFieldsData(f.Name, f.GetValue(obj), f.FieldType));

    public static List<ClassFieldsData> GetAllProperties(this object obj, BindingFlags filter, List<string> fieldsToIgnore) =>
        // Indexers have no single value to list.
        ListLevels(obj, t => t.GetProperties(filter).Where(p => p.GetIndexParameters().Length == 0), fieldsToIgnore,
            p => new ClassFieldsData(p.Name, p.GetValue(obj), p.PropertyType));

    public static List<MethodInfo> GetAllMethods(this object obj, BindingFlags filter, List<string> fieldsToIgnore) =>
        ListLevels(obj, t => t.GetMethods(filter), fieldsToIgnore, m => m);

    /// <summary>
    /// The members of every level from the object's type up; a member inherited by a level is
    /// listed again at that level. A member that cannot be read is logged and left out.
    /// </summary>
    private static List<TResult> ListLevels<TMember, TResult>(object obj, Func<Type, IEnumerable<TMember>> query,
        List<string> fieldsToIgnore, Func<TMember, TResult> read) where TMember : MemberInfo
    {
        var list = new List<TResult>();
        // Adding BindingFlags.DeclaredOnly to the filter limits each level to what it declares, so
        // inherited members are not repeated. A null object gives an empty list.
        for (var level = obj?.GetType(); level != null; level = level.BaseType)
        {
            foreach (var member in query(level))
            {
                if (fieldsToIgnore != null && fieldsToIgnore.Contains(member.Name)) continue;
                try { list.Add(read(member)); }
                catch (Exception e) { ShellLog.LogError(e); }
            }
        }
        return list;
    }

    /// <summary>
    /// Visibility comes from the caller's filter alone, as in GetAllFields.
    /// </summary>
    public static List<ClassFieldsData> GetPublicFields(this object obj, BindingFlags filter, List<string> fieldsToIgnore) =>
        GetAllFields(obj, filter, fieldsToIgnore);

    public static List<ClassFieldsData> GetPublicProperties(this object obj, BindingFlags filter, List<string> fieldsToIgnore) =>
        GetAllProperties(obj, filter, fieldsToIgnore);

    public static List<MethodInfo> GetPublicMethods(this object obj, BindingFlags filter, List<string> fieldsToIgnore) =>
        GetAllMethods(obj, filter, fieldsToIgnore);

    /// <summary>A type by name from this library, the core library or any loaded one; misses are remembered too.</summary>
    public static Type GetTypeFromString(string typeName)
    {
        if (string.IsNullOrEmpty(typeName)) return null;
        // Held through the whole search, so two threads asking for the same name do not both scan
        // the assemblies.
        lock (typeCache)
        {
            if (typeCache.TryGetValue(typeName, out var cached)) return cached;
            Type found = Resolve(() => Type.GetType(typeName, false));
            if (found == null)
            {
                // When several assemblies hold a type of this name, the first one in load-list
                // order wins.
                foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
                {
                    found = Resolve(() => assembly.GetType(typeName, false));
                    if (found != null) break;
                }
            }
            typeCache[typeName] = found;
            return found;
        }
    }

    private static Type Resolve(Func<Type> lookup)
    {
        // Passing false only silences a type that is not found; malformed names and assemblies
        // that fail to load can still throw, and count as a miss here.
        try { return lookup(); }
        catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException or TypeLoadException) { return null; }
    }

    /// <summary>
    /// Matches List&lt;&gt; itself only: List&lt;int&gt; passes, while int[], IList&lt;int&gt; and
    /// a class derived from List&lt;int&gt; do not.
    /// </summary>
    public static bool IsList(this Type type) =>
        type != null && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);
}

namespace Trevik.Extensions
{
    /// <summary>The second library's own copy of the list-type test.</summary>
    public static class IntrospectionExtensions
    {
        /// <summary>
        /// Inside this namespace the short name means this class, so global:: is what keeps the
        /// call from recursing.
        /// </summary>
        public static bool IsList(Type type) => global::IntrospectionExtensions.IsList(type);
    }
}
