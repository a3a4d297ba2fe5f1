namespace Platform.Graphics;

/// <summary>How a drawn colour combines with what the target already holds.</summary>
public enum BlendMode
{
    /// <summary>source × alpha + destination × (1 − alpha).</summary>
    AlphaBlend,

    /// <summary>source × alpha + destination.</summary>
    Additive,

    /// <summary>source × destination.</summary>
    Multiply,
}

/// <summary>What a texture is drawn through: a blend mode and a tint multiplying the texture's colours.</summary>
public sealed class Material
{
    public Material(BlendMode blendMode = BlendMode.AlphaBlend) : this(blendMode, Color.white) { }

    public Material(BlendMode blendMode, Color tint)
    {
        BlendMode = blendMode;
        Tint = tint;
    }

    public BlendMode BlendMode { get; set; }
    public Color Tint { get; set; }
    public string Name { get; set; } = "";
}
