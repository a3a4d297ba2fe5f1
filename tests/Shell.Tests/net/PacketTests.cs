/*
 * Fixes the byte layout of a packet frame: a four-byte length, a two-byte identifier and then the
 * body, with both numbers big-endian. The length counts the identifier and the body but not
 * itself. The body is XORed with a 32-byte key that repeats from the first body byte on, so
 * applying it twice restores the text. ToBytes enciphers the packet's own body array, whereas
 * FromBytes works on a copy. Tests that need the plaintext after encoding therefore clone it
 * first.
 */
using System.Text;
using TALVOR.Remote;

namespace Shell.Tests.net;

public sealed class PacketTests
{
    private static readonly byte[] Key = LoopbackPeer.Key;

    private static string Hex(byte[] b) => Convert.ToHexString(b);

    /// <summary>
    /// With no body the length is 2, for the identifier alone, and a null body encodes like an
    /// empty one. Identifier 128 is written as 0080. ToBytes also stores the full frame length, 6,
    /// in size.
    /// </summary>
    [Theory]
    [InlineData(false, (ushort)0, "000000020000")]
    [InlineData(true, (ushort)0, "000000020000")]
    [InlineData(true, (ushort)128, "000000020080")]
    [InlineData(false, (ushort)65535, "00000002FFFF")]
    public void A_packet_without_body_bytes_is_six_bytes(bool emptyBody, ushort id, string expected)
    {
        var p = new Packet { id = id, body = emptyBody ? [] : null };
        Assert.Equal(expected, Hex(Packet.ToBytes(p)));
        Assert.Equal(6, p.size);
    }

    [Fact]
    public void An_eleven_byte_body_encodes_to_seventeen_bytes_with_the_body_enciphered_from_key_byte_0()
    {
        byte[] plain = Encoding.UTF8.GetBytes("hello world");
        // The clone keeps plain intact for the comparison below, because encoding overwrites the
        // array given as body.
        var p = new Packet { body = (byte[])plain.Clone() };

        byte[] frame = Packet.ToBytes(p);

        Assert.Equal(17, frame.Length);
        // 0x0D is 13: 2 bytes of identifier and 11 of body. With the 4 bytes of the length itself
        // the frame has 17.
        Assert.Equal("0000000D0000", Hex(frame[..6]));
        byte[] expected = plain.Select((b, j) => (byte)(b ^ Key[j])).ToArray();
        Assert.Equal(expected, frame[6..]);
        Assert.Equal(expected, p.body); // encoding consumes the packet: its body now holds ciphertext
    }

    [Fact]
    public void Key_byte_0_comes_round_again_at_body_byte_32()
    {
        Assert.Equal(32, Key.Length);
        // XOR with zero changes nothing, so a body of zeros shows the key itself in the frame.
        // Body byte n carries key byte n % 32: byte 39 carries key byte 7.
        var p = new Packet { body = new byte[40] };
        byte[] frame = Packet.ToBytes(p);
        Assert.Equal(Key[0], frame[6 + 32]);
        Assert.Equal(Key[7], frame[6 + 39]);
        Assert.Equal(Key[31], frame[6 + 31]);
    }

    /// <summary>
    /// Values without a name in PacketId, such as 65535, must pass through unchanged. The size
    /// stays 0 after decoding, since FromBytes does not set it.
    /// </summary>
    [Theory]
    [InlineData("0000000D0080", 128, Packet.PacketId.SysMax)]
    [InlineData("0000000DFFFF", 65535, (Packet.PacketId)65535)]
    [InlineData("0000000D0001", 1, Packet.PacketId.HeartBeat)]
    public void Any_identifier_is_decoded_as_it_is(string header, int id, Packet.PacketId expected)
    {
        var frame = Convert.FromHexString(header).Concat(LoopbackPeer.Xor(Encoding.UTF8.GetBytes("hello world"))).ToArray();
        var p = Packet.FromBytes(frame);
        Assert.Equal(id, p.id);
        Assert.Equal(expected, p.Id);
        Assert.Equal("hello world", Encoding.UTF8.GetString(p.body!));
        Assert.Equal(0, p.size);
    }

    /// <summary>
    /// Length 2 leaves no bytes for the body, and the result is an empty array, not null, so a
    /// reader of a decoded packet can use body directly.
    /// </summary>
    [Fact]
    public void A_six_byte_frame_decodes_to_a_present_empty_body()
    {
        var p = Packet.FromBytes(Convert.FromHexString("000000020006"));
        Assert.Equal(Packet.PacketId.IssueCmd, p.Id);
        Assert.NotNull(p.body);
        Assert.Empty(p.body);
    }

    /// <summary>
    /// The cases cover no body bytes, characters of several bytes each, and 88 bytes, which run
    /// through the key twice and 24 bytes into a third round.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"Sample\":{\"text\":\"päckchen ✓\"}}")]
    [InlineData("a body longer than the thirty-two bytes of the packet key, so the key repeats twice over")]
    public void Encoding_then_decoding_gives_back_the_plaintext_and_identifier(string text)
    {
        byte[] plain = Encoding.UTF8.GetBytes(text);
        var back = Packet.FromBytes(Packet.ToBytes(new Packet { id = 5, body = (byte[])plain.Clone() }));
        Assert.Equal(plain, back.body);
        Assert.Equal(Packet.PacketId.SyncReady, back.Id);
    }

    [Fact]
    public void Decoding_copies_the_body_and_leaves_the_frame_untouched()
    {
        byte[] frame = LoopbackPeer.Frame("abc");
        byte[] copy = (byte[])frame.Clone();
        Packet.FromBytes(frame);
        Assert.Equal(copy, frame);
    }

    /// <summary>
    /// Five bytes are one short of the length and identifier together, the smallest frame there is.
    /// </summary>
    [Fact]
    public void A_frame_shorter_than_its_header_is_refused()
    {
        var e = Assert.Throws<ArgumentException>(() => Packet.FromBytes(new byte[5]));
        Assert.Contains("at least 6 bytes", e.Message);
    }

    [Fact]
    public void TotalSize_counts_prefix_identifier_and_body_and_stores_it()
    {
        var p = new Packet { body = new byte[11] };
        // The order matters: reading TotalSize is what stores the value in size, so size has to be
        // checked before it. The sum is 4 + 2 + 11.
        Assert.Equal(0, p.size);
        Assert.Equal(17, p.TotalSize);
        Assert.Equal(17, p.size);
        Assert.Equal(4, Packet.SizeLen);
    }

    /// <summary>
    /// The result is a signed int, so a length with its top bit set comes out negative and a caller
    /// must test for that. Bytes after the fourth are ignored.
    /// </summary>
    [Theory]
    [InlineData("0000000D", 13)]
    [InlineData("7FFFFFFF", int.MaxValue)]
    [InlineData("FFFFFFFF", -1)]
    [InlineData("80000000AABB", int.MinValue)]
    public void BytesToSize_reads_the_first_four_bytes_big_endian(string hex, int expected) =>
        Assert.Equal(expected, Packet.BytesToSize(Convert.FromHexString(hex)));

    [Fact]
    public void StreamWrite_writes_big_endian_of_each_width()
    {
        using var s = new MemoryStream();
        // The argument's type picks the width, so the casts to short are needed: a plain -2 would
        // be an int and write four bytes. As a short it gives FFFE.
        Packet.StreamWrite(s, (short)0x0102);
        Packet.StreamWrite(s, 0x03040506);
        Packet.StreamWrite(s, 0x0708090A0B0C0D0EL);
        Packet.StreamWrite(s, (short)-2);
        Assert.Equal("0102" + "03040506" + "0708090A0B0C0D0E" + "FFFE", Hex(s.ToArray()));
    }
}
