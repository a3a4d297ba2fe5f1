using System.Text;

namespace Platform.Assets;

/// <summary>A text or binary file of a bundle: its bytes, and its text read as UTF-8.</summary>
public sealed class TextAsset
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
    }

    public string Name { get; set; } = "";

    /// <summary>The content as UTF-8 text, without a byte-order mark.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(_bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? _bytes.AsSpan(3) : _bytes);

    /// <summary>A copy of the content's bytes.</summary>
    public byte[] Bytes => _bytes.ToArray();

    public override string ToString() => Text;
}
