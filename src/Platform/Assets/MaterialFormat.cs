using System.Text.Json;
using Platform.Graphics;

namespace Platform.Assets;

/// <summary>
/// The JSON form of a material (a ".mat" file):
/// <c>{"blendMode": "AlphaBlend" | "Additive" | "Multiply", "tint": {"r": 1, "g": 1, "b": 1, "a": 1}}</c>.
/// Both members are optional: alpha blending and a white tint by default.
/// </summary>
internal static class MaterialFormat
{
    private sealed class Form
    {
        public BlendMode blendMode = BlendMode.AlphaBlend;
        public Color tint = Color.white;
    }

    /// <summary>The material; <see cref="InvalidDataException"/> naming the fault when the text is no material.</summary>
    public static Material Read(ReadOnlySpan<byte> json, string name = "")
    {
        try
        {
            var form = JsonSerializer.Deserialize<Form>(json, AssetJson.Strict)
                ?? throw new InvalidDataException($"The material '{name}' is empty.");
            return new Material(form.blendMode, form.tint) { Name = name };
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The material '{name}' is not valid: {e.Message}", e);
        }
    }

    public static string Write(Material material) =>
        JsonSerializer.Serialize(new Form { blendMode = material.BlendMode, tint = material.Tint }, AssetJson.Strict);
}
