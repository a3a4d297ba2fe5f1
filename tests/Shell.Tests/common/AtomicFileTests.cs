/*
 * Checks that AtomicFile replaces a file completely or not at all. One test makes the writer
 * callback fail halfway, with and without an earlier file; the other replaces a long file with a
 * short one and looks at the exact bytes.
 */
using System.Globalization;
using System.Text;

namespace Shell.Tests.common;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("atomic-file-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_writer_that_throws_leaves_the_old_content_and_no_temporary_file(bool existed)
    {
        var path = Path.Combine(_folder, "info.txt");
        if (existed) File.WriteAllText(path, "old record");

        var e = Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(path, stream =>
        {
            // Written and flushed before the throw, so partial content has really left the stream
            // and would show up if it went straight to the target.
            stream.Write(Encoding.UTF8.GetBytes("half of a new rec"));
            stream.Flush();
            throw new InvalidOperationException("writer failed");
        }));

        Assert.Equal("writer failed", e.Message);
        Assert.Equal(existed, File.Exists(path));
        if (existed) Assert.Equal("old record", File.ReadAllText(path));
        Assert.False(File.Exists(path + AtomicFile.TemporarySuffix));
    }

    [Fact]
    public void WriteText_replaces_a_longer_file_with_utf8_without_a_byte_order_mark()
    {
        var path = Path.Combine(_folder, "info.txt");
        File.WriteAllText(path, "a much longer old record than the new one");

        AtomicFile.WriteText(path, "新");

        // These three bytes are the UTF-8 form of the one character: no byte order mark in front
        // and no rest of the longer text behind.
        Assert.Equal(new byte[] { 0xE6, 0x96, 0xB0 }, File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(_folder));
    }
}
