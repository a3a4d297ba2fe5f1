namespace Platform.Graphics;

/// <summary>A rectangle of a texture, in pixels, drawn by interface images.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect rect)
    {
        Texture = texture;
        Rect = rect;
    }

    public Sprite(Texture texture) : this(texture, new Rect(0, 0, texture.Width, texture.Height)) { }

    public Texture Texture { get; }
    public Rect Rect { get; }
    public string Name { get; set; } = "";
}
