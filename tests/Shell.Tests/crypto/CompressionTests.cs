/*
 * Pins down how text is compressed to raw deflate and read back from byte arrays, streams and
 * files. Reading turns on the first byte: 0x78 is taken for a zlib header and two bytes are
 * skipped, while any other value sends the stream back to position 0. Input is often built with
 * the platform's own deflate and zlib streams, so the two directions are not checked only against
 * each other. Further tests cover what follows from the rule for streams entered mid-way, streams
 * that can't seek, and raw data that happens to begin with 0x78.
 */
using System.IO.Compression;
using System.Text;
using TALVOR;

namespace Shell.Tests.crypto;

public sealed class CompressionTests
{
    /// <summary>
    /// The last two characters take three bytes each in UTF-8, so a wrong encoding would show.
    /// </summary>
    private const string Sample = "{\"rid\":\"000001\",\"data\":[{\"eventid\":\"appstart\",\"note\":\"\"}]} 中文";

    private static byte[] RawDeflate(byte[] bytes)
    {
        var buffer = new MemoryStream();
        // The stream must be disposed before ToArray, as that writes the final block; a closed
        // MemoryStream can still be copied out.
        using (var deflate = new DeflateStream(buffer, CompressionLevel.Optimal)) deflate.Write(bytes);
        return buffer.ToArray();
    }

    private static byte[] Zlib(string text)
    {
        var buffer = new MemoryStream();
        // Disposing also writes the four-byte Adler-32 trailer that the trailer test damages and
        // cuts off.
        using (var zlib = new ZLibStream(buffer, CompressionLevel.Optimal)) zlib.Write(Encoding.UTF8.GetBytes(text));
        return buffer.ToArray();
    }

    /// <summary>
    /// The rows include characters stored as surrogate pairs, which must survive as whole code
    /// points, and a NUL, which must not end the text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData(Sample)]
    [InlineData("outside the BMP: \U0001F600 \U0001D11E \U00020000")]
    [InlineData("line\r\nbreaks\tand\0nul")]
    public void UncompressStr_of_Compress_gives_the_text_back(string text)
    {
        Assert.Equal(text, Compression.UncompressStr(Compression.Compress(text)));
    }

    [Fact]
    public void Long_texts_round_trip()
    {
        // Makes over 600,000 characters; the note varies from entry to entry, 919 for i = 1 and
        // 838 for i = 2.
        var text = string.Concat(Enumerable.Range(0, 20_000).Select(i => $"{{\"eventid\":\"e{i}\",\"note\":\"{i * 7919 % 1000}\"}},"));
        Assert.Equal(text, Compression.UncompressStr(Compression.Compress(text)));
    }

    [Fact]
    public void The_empty_text_compresses_to_the_empty_deflate_stream()
    {
        // The bits are 1 for the last block, the fixed-code block type, and seven zeros for end of
        // block: ten bits, padded to two bytes.
        Assert.Equal(new byte[] { 0x03, 0x00 }, Compression.Compress(""));
    }

    [Theory]
    [InlineData("")]
    [InlineData(Sample)]
    public void Compress_writes_raw_deflate_without_a_header(string text)
    {
        var compressed = Compression.Compress(text);
        // A first byte of 0x78 would also make UncompressStr skip two bytes of real data.
        Assert.NotEqual(0x78, compressed[0]);
        using var inflate = new DeflateStream(new MemoryStream(compressed), CompressionMode.Decompress);
        Assert.Equal(Encoding.UTF8.GetBytes(text), ReadAll(inflate));
    }

    private static byte[] ReadAll(Stream s)
    {
        var all = new MemoryStream();
        s.CopyTo(all);
        return all.ToArray();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_zlib_stream_is_read_and_its_Adler32_trailer_is_never_checked(bool breakTrailer)
    {
        var zlib = Zlib(Sample);
        // Makes sure the input takes the header path; otherwise the rest would prove nothing about
        // zlib data.
        Assert.Equal(0x78, zlib[0]);
        // Flipping all the bits of the last byte is certain to make the checksum wrong.
        if (breakTrailer) zlib[^1] ^= 0xFF;
        Assert.Equal(Sample, Compression.UncompressStr(zlib));
        Assert.Equal(Sample, Compression.UncompressStr(zlib[..^4]));   // no trailer at all
    }

    [Fact]
    public void A_first_byte_of_0x78_always_means_two_header_bytes_to_skip()
    {
        // Only the first byte is examined: the second one here is no valid zlib header byte.
        var data = new byte[] { 0x78, 0x00 }.Concat(RawDeflate(Encoding.UTF8.GetBytes(Sample))).ToArray();
        // 0x7800 is 30720, which leaves 30 when divided by 31; a valid zlib header leaves 0.
        Assert.Equal(Sample, Compression.UncompressStr(data));
    }

    [Fact]
    public void A_raw_stream_that_begins_with_0x78_is_read_as_if_it_had_a_header()
    {
        // 0x78 opens a valid raw stream too: a non-final stored block (here of "hello"), then a final empty one.
        byte[] raw = [0x78, 0x05, 0x00, 0xFA, 0xFF, .. "hello"u8, 0x01, 0x00, 0x00, 0xFF, 0xFF];
        // Shows first that the bytes are valid raw deflate, so the later error can only come from
        // the skip. After it, 00 is read as the block header, FA FF as the length and "he" as its
        // complement, which would have to be 05 00.
        using (var inflate = new DeflateStream(new MemoryStream(raw), CompressionMode.Decompress))
            Assert.Equal("hello"u8.ToArray(), ReadAll(inflate));

        // Skipping 0x78 0x05 leaves a stored block whose length check fails.
        Assert.Throws<InvalidDataException>(() => Compression.UncompressStr(raw));
    }

    [Fact]
    public void A_stream_entered_mid_way_at_a_byte_other_than_0x78_is_read_from_position_0()
    {
        var data = Compression.Compress(Sample);
        // With 0x78 at the entry position the two-byte skip would apply instead of the return to
        // the start.
        Assert.NotEqual(0x78, data[3]);
        var stream = new MemoryStream(data) { Position = 3 };
        Assert.Equal(Sample, Compression.Uncompress(stream));
    }

    [Fact]
    public void A_stream_entered_mid_way_at_0x78_is_read_after_the_two_bytes()
    {
        // The three 9s are filler that must not be read; the header is at positions 3 and 4 and
        // the deflate data starts at 5.
        var data = new byte[] { 9, 9, 9, 0x78, 0x9C }.Concat(Compression.Compress(Sample)).ToArray();
        var stream = new MemoryStream(data) { Position = 3 };
        Assert.Equal(Sample, Compression.Uncompress(stream));
    }

    [Fact]
    public void Uncompress_closes_the_stream_it_reads()
    {
        var stream = new MemoryStream(Compression.Compress(Sample));
        // A caller can't use the stream again after this call, whether it succeeds or, as the next
        // test shows, fails.
        Compression.Uncompress(stream);
        Assert.False(stream.CanRead);
    }

    [Fact]
    public void Data_that_is_not_deflate_is_the_decompressors_error_and_the_stream_is_closed()
    {
        // The low three bits of 0xFF announce a last block of type 3, which deflate reserves, so
        // decoding fails at once.
        var stream = new MemoryStream([0xFF, 0xFF, 0xFF, 0xFF]);
        Assert.Throws<InvalidDataException>(() => Compression.Uncompress(stream));
        Assert.False(stream.CanRead);
    }

    [Fact]
    public void A_stream_that_cannot_seek_must_begin_with_0x78()
    {
        // Zlib data is read strictly forward. Raw data needs a return to position 0 after its
        // first byte has been examined, which this stream refuses.
        Assert.Equal(Sample, Compression.Uncompress(new ForwardOnlyStream(Zlib(Sample))));
        var raw = new ForwardOnlyStream(Compression.Compress(Sample));
        Assert.Throws<NotSupportedException>(() => Compression.Uncompress(raw));
        Assert.False(raw.CanRead);
    }

    [Fact]
    public void A_UTF8_byte_order_mark_at_the_start_is_not_returned()
    {
        // Seven bytes are compressed but four characters are expected back.
        var data = RawDeflate([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("text")]);
        Assert.Equal("text", Compression.UncompressStr(data));
    }

    [Fact]
    public void UncompressFile_reads_an_existing_file_and_releases_it()
    {
        var path = Path.Combine(Path.GetTempPath(), "compression-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, Compression.Compress(Sample));
        try
        {
            Assert.Equal(Sample, Compression.UncompressFile(path));
            // Asks for sole access, which is refused while a reader still holds the file.
            using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void UncompressFile_of_a_missing_file_says_so()
    {
        var path = Path.Combine(Path.GetTempPath(), "compression-missing-" + Guid.NewGuid().ToString("N"));
        var e = Assert.Throws<FileNotFoundException>(() => Compression.UncompressFile(path));
        Assert.Equal("file not exist.", e.Message);
    }

    /// <summary>A readable stream without seeking, as a network stream is.</summary>
    private sealed class ForwardOnlyStream(byte[] data) : Stream
    {
        private readonly MemoryStream _inner = new(data);
        /// <summary>
        /// Follows the inner stream, so a test can tell from CanRead whether this one has been
        /// closed.
        /// </summary>
        public override bool CanRead => _inner.CanRead;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        /// <summary>
        /// Position and Seek both throw, so an attempt to go back fails loudly.
        /// </summary>
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => _inner.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override void Flush() { }
        protected override void Dispose(bool disposing)
        {
            // Closing the inner stream is what turns CanRead false.
            if (disposing) _inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
