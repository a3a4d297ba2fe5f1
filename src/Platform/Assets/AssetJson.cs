/*
 * Builds two serializer option sets through one factory, so they differ only in whether an
 * unmapped member is skipped or raises a JsonException. BundleBuilder reads sprite side files with
 * the strict set, so a misspelt member there becomes a build problem. Both sets share a colour
 * converter that does its own member matching and checks.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform.Assets;

/// <summary>
/// JSON settings shared by the asset formats: public fields by name (the engine's value types are
/// plain fields), enums by name, and colours whose alpha defaults to 1 when left out.
/// </summary>
internal static class AssetJson
{
    public static readonly JsonSerializerOptions Options = Create(disallowUnknownMembers: false);

    /// <summary>The same, refusing members the target type doesn't have.</summary>
    public static readonly JsonSerializerOptions Strict = Create(disallowUnknownMembers: true);

    /// <summary>
    /// Settings belong here, since an options object becomes read-only once the serializer has used
    /// it.
    /// </summary>
    private static JsonSerializerOptions Create(bool disallowUnknownMembers) => new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        UnmappedMemberHandling = disallowUnknownMembers ? JsonUnmappedMemberHandling.Disallow : JsonUnmappedMemberHandling.Skip,
        Converters = { new JsonStringEnumConverter(), new ColorConverter() },
        WriteIndented = true,
    };

    private sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("A colour is an object {\"r\", \"g\", \"b\", \"a\"}.");
            // Starting from opaque black lets members be left out or come in any order: {"r": 1}
            // gives (1, 0, 0, 1).
            var c = new Color(0f, 0f, 0f, 1f);
            // The loop must stop on the colour's own EndObject, where the serializer expects a
            // converter to leave the reader.
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("A colour is an object of numbers.");
                string name = reader.GetString()!;
                if (!reader.Read() || reader.TokenType != JsonTokenType.Number) throw new JsonException($"The colour's '{name}' is not a number.");
                float v = reader.GetSingle();
                // The case-insensitive option doesn't reach inside a custom converter, so the name
                // is lowered here to match it.
                switch (name.ToLowerInvariant())
                {
                    case "r": c.r = v; break;
                    case "g": c.g = v; break;
                    case "b": c.b = v; break;
                    case "a": c.a = v; break;
                    // Thrown under both option sets, even the one that skips unknown members
                    // elsewhere.
                    default: throw new JsonException($"A colour has no member '{name}'.");
                }
            }
            return c;
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("r", value.r);
            writer.WriteNumber("g", value.g);
            writer.WriteNumber("b", value.b);
            writer.WriteNumber("a", value.a);
            writer.WriteEndObject();
        }
    }
}
