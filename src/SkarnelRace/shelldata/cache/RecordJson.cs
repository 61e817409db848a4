using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Engine;

namespace Trevik.Services.DevTools.Cache;

/// <summary>
/// The record serialiser of the typed layer: compact JSON of a record's serialisable fields (public
/// ones and those marked <see cref="SerializeFieldAttribute"/>, not [NonSerialized] ones), base class
/// first, in declaration order; enums as numbers. Properties are not part of a record's stored form.
/// </summary>
internal static class RecordJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        // Stored text, never markup: quotes as \" and letters as they are, as the engine writes them.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
    };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Throws <see cref="JsonException"/> on text that is not the record's form.</summary>
    public static T Deserialize<T>(string text) => JsonSerializer.Deserialize<T>(text, Options);

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    private static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        info.Properties.Clear();
        foreach (var field in Fields(info.Type))
        {
            var p = info.CreateJsonPropertyInfo(field.FieldType, field.Name);
            var f = field;
            p.Get = f.GetValue;
            p.Set = f.IsInitOnly ? null : f.SetValue;
            info.Properties.Add(p);
        }
    }

    private static FieldInfo[] Fields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var chain = new Stack<Type>();
        for (var cur = t; cur != null && cur != typeof(object) && cur != typeof(ValueType); cur = cur.BaseType) chain.Push(cur);
        var result = new List<FieldInfo>();
        foreach (var level in chain)
            foreach (var f in level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                #pragma warning disable SYSLIB0050 // [NonSerialized] keeps runtime state out of the stored form
                if (f.IsNotSerialized || f.IsLiteral || f.Name.Contains('<')) continue;
#pragma warning restore SYSLIB0050
                if (!f.IsPublic && f.GetCustomAttribute<SerializeFieldAttribute>() == null) continue;
                result.Add(f);
            }
        return result.ToArray();
    });
}
