using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Platform.Core;

/// <summary>
/// JSON on System.Text.Json. Plain records are read and written by the exact names of their public
/// fields and properties: members of the JSON text that match none are ignored, and members it lacks
/// keep the values the record's constructor gave them. The writer takes any object (its public fields
/// and properties: base class first, fields before properties, each in declaration order), string maps
/// (as JSON objects), collections and plain values. Text is written unescaped where JSON allows it.
/// </summary>
public static class JsonUtility
{
    private static readonly JsonSerializerOptions Compact = CreateOptions(indented: false);
    private static readonly JsonSerializerOptions Indented = CreateOptions(indented: true);

    /// <summary>The JSON text of <paramref name="value"/> ("null" for null).</summary>
    public static string ToJson(object? value, bool prettyPrint = false) =>
        value is null ? "null" : JsonSerializer.Serialize(value, value.GetType(), prettyPrint ? Indented : Compact);

    /// <summary>Reads a <typeparamref name="T"/>; an empty or blank text gives the default (null for a class).</summary>
    /// <exception cref="JsonException">The text is not JSON, or does not fit <typeparamref name="T"/>.</exception>
    public static T? FromJson<T>(string json) => (T?)FromJson(json, typeof(T));

    /// <summary>Reads a value of <paramref name="type"/>; an empty or blank text gives null (or the value type's default).</summary>
    /// <exception cref="JsonException">The text is not JSON, or does not fit <paramref name="type"/>.</exception>
    public static object? FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrWhiteSpace(json)) return type.IsValueType ? Activator.CreateInstance(type) : null;
        return JsonSerializer.Deserialize(json, type, Compact);
    }

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { InDeclarationOrder } },
        };
        options.MakeReadOnly();
        return options;
    }

    /// <summary>Orders an object's members: base class first, fields before properties, each in declaration order.</summary>
    private static void InDeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var members = info.Properties
            .Select(p => (Property: p, Member: p.AttributeProvider as MemberInfo))
            .OrderBy(m => Depth(m.Member?.DeclaringType))
            .ThenBy(m => m.Member is PropertyInfo ? 1 : 0)
            .ThenBy(m => m.Member?.MetadataToken ?? 0)
            .ToList();
        for (int i = 0; i < members.Count; i++) members[i].Property.Order = i;
    }

    private static int Depth(Type? type)
    {
        int depth = 0;
        for (var t = type?.BaseType; t is not null; t = t.BaseType) depth++;
        return depth;
    }
}
