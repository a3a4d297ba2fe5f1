using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace TALVOR.Remote.Protocol;

/// <summary>
/// The codec between operations and packet bodies. A body is the envelope <c>{"Name":data}</c> in
/// UTF-8, with no white space between its pieces. Stateless: one instance serves every thread.
/// </summary>
public partial class PacketProcessor : IPacketProcessor
{
    public Operation FromPacket(Packet pkt) => _FromPacketStr(pkt);

    /// <summary>A new packet with identifier <paramref name="cmd"/> whose body is the envelope of <paramref name="obj"/>.</summary>
    public Packet ToPacket(Operation obj, Packet.PacketId cmd)
    {
        ArgumentNullException.ThrowIfNull(obj);
        string name = obj.OP ?? "";
        if (name.AsSpan().IndexOfAny('"', ':') >= 0)
            throw new ArgumentException($"The operation name '{name}' contains a double quote or a colon, which an envelope cannot carry.", nameof(obj));
        string data = obj is OperationJson json
            ? json.mbody ?? ""
            : JsonUtility.ToJson(obj);
        return new Packet
        {
            id = unchecked((ushort)cmd),
            body = Encoding.UTF8.GetBytes("{\"" + name + "\":" + data + "}"),
        };
    }

    /// <summary>
    /// Splits the text at its first colon and its last closing brace: the name lies between the
    /// opening <c>{"</c> and the character before the colon, the data between the colon and the brace.
    /// </summary>
    protected Operation _FromPacketStr(Packet pkt)
    {
        if (pkt.body is null) return new NetPacketError();
        string text = Encoding.UTF8.GetString(pkt.body);
        int last = text.LastIndexOf('}');
        int colon = text.IndexOf(':');
        if (!IsEnvelope(text, colon, last)) return new NetPacketError();
        return Decode(text.Substring(2, colon - 3), text.Substring(colon + 1, last - colon - 1));
    }

    /// <summary>Splits the text with a regular expression: the data must be one JSON object on one line.</summary>
    protected Operation _FromPacketRe(Packet pkt)
    {
        if (pkt.body is null) return new NetPacketError();
        var match = EnvelopePattern().Match(Encoding.UTF8.GetString(pkt.body));
        return match.Success ? Decode(match.Groups[1].Value, match.Groups[2].Value) : new NetPacketError();
    }

    /// <summary>The split of <see cref="_FromPacketStr"/>, made on a pooled character view; only the name and the data are copied out.</summary>
    protected Operation _FromPacketSpan(Packet pkt)
    {
        if (pkt.body is null) return new NetPacketError();
        char[] chars = ArrayPool<char>.Shared.Rent(Encoding.UTF8.GetMaxCharCount(pkt.body.Length));
        try
        {
            ReadOnlySpan<char> text = chars.AsSpan(0, Encoding.UTF8.GetChars(pkt.body, chars));
            int last = text.LastIndexOf('}');
            int colon = text.IndexOf(':');
            if (!IsEnvelope(text, colon, last)) return new NetPacketError();
            return Decode(new string(text.Slice(2, colon - 3)), new string(text.Slice(colon + 1, last - colon - 1)));
        }
        finally
        {
            ArrayPool<char>.Shared.Return(chars);
        }
    }

    private static bool IsEnvelope(ReadOnlySpan<char> text, int colon, int last) =>
        text.Length > 0 && text[0] == '{' && colon < last && colon >= 3;

    /// <summary>
    /// The four built-in names become their own classes, filled from the data read as a JSON object
    /// (data that is no JSON object gives <see cref="NetPacketError"/>); any other name gives an
    /// <see cref="OperationJson"/> carrying the data unparsed.
    /// </summary>
    private static Operation Decode(string name, string data)
    {
        Type? builtIn = name switch
        {
            "NetConnected" => typeof(NetConnected),
            "NetClosed" => typeof(NetClosed),
            "C2S_HeartBeat" => typeof(C2S_HeartBeat),
            "S2C_HeartBeat" => typeof(S2C_HeartBeat),
            _ => null,
        };
        if (builtIn is null) return new OperationJson { OP = name, mbody = data };
        try
        {
            return JsonUtility.FromJson(data, builtIn) as Operation ?? new NetPacketError();
        }
        catch (JsonException)
        {
            return new NetPacketError();
        }
    }

    [GeneratedRegex("^\\{\"([^\"]+)\":(\\{.*\\})\\}")]
    private static partial Regex EnvelopePattern();
}
