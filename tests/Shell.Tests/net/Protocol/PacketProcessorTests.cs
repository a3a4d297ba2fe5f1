/*
 * Pins how PacketProcessor turns a packet body of the form {"name":data} into an operation and
 * back. Table rows give a body and the result expected of each decoder; the test decodes the body,
 * flattens the operation to one line of text with Describe and compares the strings. The string
 * and span decoders must agree on every row, while the regular expression decoder has its own
 * column because it accepts fewer bodies. The remaining tests go the other way through ToPacket,
 * or through both directions in turn. Nothing here needs a socket.
 */
using System.Text;
using TALVOR.Remote;
using TALVOR.Remote.Protocol;

namespace Shell.Tests.net.Protocol;

public sealed class PacketProcessorTests
{
    /// <summary>Reaches the three decoders by name.</summary>
    private sealed class Decoders : PacketProcessor
    {
        /// <summary>
        /// An unknown name throws, so a mistyped InlineData value fails its test instead of quietly
        /// running another decoder.
        /// </summary>
        public Operation Decode(string decoder, Packet p) => decoder switch
        {
            "Str" => _FromPacketStr(p),
            "Re" => _FromPacketRe(p),
            "Span" => _FromPacketSpan(p),
            _ => throw new ArgumentException(decoder),
        };
    }

    private static readonly Decoders Processor = new();

    private static Packet Body(string text) => new() { body = Encoding.UTF8.GetBytes(text) };

    /// <summary>What a decoded operation is, in one text: its class, name and data.</summary>
    private static string Describe(Operation op) => op switch
    {
        OperationJson j => $"Json {j.OP} {j.mbody}",
        NetClosed c => $"NetClosed {(int)c.state}",
        _ => op.GetType().Name + (op.OP == op.GetType().Name ? "" : " named " + op.OP),
    };

    /// <summary>
    /// Cannot be mistaken for an expected result, because every text Describe returns starts with a
    /// class name or with "Json".
    /// </summary>
    private const string Same = "=";

    /// <summary>
    /// The NetPacketError rows need care: "Json NetPacketError {}" is an envelope that merely
    /// carries that name and decodes as a game operation, while a bare "NetPacketError" is the
    /// result of a failed decode. Data is kept as raw text, so {"a":1} comes back character for
    /// character, and whatever follows the envelope is dropped. The three rows without Same are an
    /// array as data, an empty name and a line break inside the data.
    /// </summary>
    public static TheoryData<string, string, string> Envelopes => new()
    {
        // body, result of the string and span decoders, result of the regular expression ("=" when the same)
        { "{\"NetClosed\":{\"state\":4}}", "NetClosed 4", Same },
        { "{\"NetClosed\":{}}", "NetClosed 0", Same },
        { "{\"NetClosed\":{\"state\":2,\"extra\":true}}", "NetClosed 2", Same },
        { "{\"NetConnected\":{}}", "NetConnected", Same },
        { "{\"C2S_HeartBeat\":{}}", "C2S_HeartBeat", Same },
        { "{\"S2C_HeartBeat\":{\"t\":99}}", "S2C_HeartBeat", Same },
        { "{\"Sample\":{\"uid\":7,\"name\":\"a:b\"}}", "Json Sample {\"uid\":7,\"name\":\"a:b\"}", Same },
        { "{\"Sample\":{\"a\":1}}\n", "Json Sample {\"a\":1}", Same },
        { "{\"Sample\":{\"a\":1}}trailing", "Json Sample {\"a\":1}", Same },
        { "{\"NetPacketError\":{}}", "Json NetPacketError {}", Same },
        { "{\"Sample\":[1,2]}", "Json Sample [1,2]", "NetPacketError" },
        { "{\"\":{}}", "Json  {}", "NetPacketError" },
        { "{\"Sample\":{\"a\":\n1}}", "Json Sample {\"a\":\n1}", "NetPacketError" },
        { "", "NetPacketError", Same },
        { "x{\"Sample\":{}}", "NetPacketError", Same },
        { "{:}", "NetPacketError", Same },
        { "{\"Sample\"}", "NetPacketError", Same },
        { "{\"NetClosed\":oops}", "NetPacketError", Same },
        { "{\"NetClosed\":{\"state\":\"lost\"}}", "NetPacketError", Same },
        { "{\"NetClosed\":null}", "NetPacketError", Same },
    };

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void Each_decoder_gives_the_operation_of_an_envelope(string body, string strAndSpan, string re)
    {
        Assert.Equal(strAndSpan, Describe(Processor.Decode("Str", Body(body))));
        Assert.Equal(strAndSpan, Describe(Processor.Decode("Span", Body(body))));
        // Same stands for the first expectation; for {"Sample":[1,2]} the row supplies
        // NetPacketError instead.
        Assert.Equal(re == Same ? strAndSpan : re, Describe(Processor.Decode("Re", Body(body))));
    }

    /// <summary>
    /// Here body is left at its default, unlike the empty-text row of Envelopes, which supplies an
    /// array of length zero.
    /// </summary>
    [Theory]
    [InlineData("Str")]
    [InlineData("Re")]
    [InlineData("Span")]
    public void A_packet_without_body_decodes_to_a_packet_error(string decoder) =>
        Assert.IsType<NetPacketError>(Processor.Decode(decoder, new Packet()));

    [Theory]
    [InlineData("Str")]
    [InlineData("Re")]
    [InlineData("Span")]
    public void Bytes_that_are_not_utf8_become_replacement_characters(string decoder)
    {
        // 0xFF occurs nowhere in UTF-8, and 0xC3 opens a two-byte sequence that the following
        // quote cannot finish. Each bad byte therefore becomes one U+FFFD, and the quote survives
        // to close the string.
        var body = Encoding.UTF8.GetBytes("{\"Sample\":{\"t\":\"").Concat(new byte[] { 0xFF, 0xC3 }).Concat(Encoding.UTF8.GetBytes("\"}}")).ToArray();
        var op = Assert.IsType<OperationJson>(Processor.Decode(decoder, new Packet { body = body }));
        Assert.Equal("{\"t\":\"\uFFFD\uFFFD\"}", op.mbody);
    }

    [Fact]
    public void FromPacket_is_the_string_decoder_and_ignores_the_identifier()
    {
        // An array as data rules out the regular expression decoder, which answers NetPacketError
        // to this same body.
        var p = Body("{\"Sample\":[1,2]}");
        p.id = 6;
        Assert.Equal("Json Sample [1,2]", Describe(Processor.FromPacket(p)));
    }

    /// <summary>
    /// OperationJson has its mbody inserted verbatim, so leaving it unset puts nothing after the
    /// colon. Other operations are written from their own fields: the state of NetClosed appears as
    /// its number, and Mtime is left out even when set to 12.5.
    /// </summary>
    public static TheoryData<Operation, string> Encodings => new()
    {
        { new OperationJson { OP = "Sample", mbody = "{\"id\":3}" }, "{\"Sample\":{\"id\":3}}" },
        { new OperationJson { OP = "Name" }, "{\"Name\":}" },
        { new NetConnected(), "{\"NetConnected\":{}}" },
        { new NetClosed { state = NetState.ConnLost }, "{\"NetClosed\":{\"state\":2}}" },
        { new NetPacketError(), "{\"NetPacketError\":{}}" },
        { new C2S_HeartBeat(), "{\"C2S_HeartBeat\":{}}" },
        { new S2C_HeartBeat { Mtime = 12.5 }, "{\"S2C_HeartBeat\":{}}" },
        { new Operation(), "{\"\":{}}" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void ToPacket_writes_the_envelope_without_white_space(Operation op, string expected)
    {
        var p = Processor.ToPacket(op, Packet.PacketId.Empty);
        Assert.Equal(expected, Encoding.UTF8.GetString(p.body!));
        Assert.Equal(0, p.id);
    }

    [Fact]
    public void A_game_operation_survives_a_round_trip_but_its_time_stamp_does_not()
    {
        var p = Processor.ToPacket(new OperationJson { OP = "Sample", mbody = "{\"id\":3}", Mtime = 7 }, Packet.PacketId.Config);
        // {"Sample": takes 10 bytes, {"id":3} takes 8 and the closing brace 1, which makes 19.
        Assert.Equal(19, p.body!.Length);
        Assert.Equal(Packet.PacketId.Config, p.Id);

        var back = Assert.IsType<OperationJson>(Processor.FromPacket(p));
        Assert.Equal("Sample", back.OP);
        Assert.Equal("{\"id\":3}", back.mbody);
        // Mtime was 7 on the way in; it is not part of the envelope, so the decoded operation has
        // the default.
        Assert.Equal(0, back.Mtime);
    }

    [Theory]
    [InlineData("Sa\"mple")]
    [InlineData("Sa:mple")]
    public void A_name_an_envelope_cannot_carry_is_refused(string name)
    {
        // Quote and colon both delimit the name in {"name":data}, so ToPacket must throw rather
        // than write such a name, and must quote it in the message.
        var e = Assert.Throws<ArgumentException>(() => Processor.ToPacket(new OperationJson { OP = name, mbody = "{}" }, Packet.PacketId.Empty));
        Assert.Contains(name, e.Message);
    }
}
