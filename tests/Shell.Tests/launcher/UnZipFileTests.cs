using System.IO.Compression;
using System.Text;

namespace Shell.Tests.launcher;

public sealed class UnZipFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("unzip-test-").FullName;
    private readonly LogCapture _log = Log.Capture();

    public UnZipFileTests()
    {
        // Made in advance so that an entry climbing one level has a real folder to land in and
        // would show up in the listing. Target itself is left for UnZipFile to create.
        Directory.CreateDirectory(Nest);
    }

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The folder holding the target, where an entry that climbs one level would land.</summary>
    private string Nest => Path.Combine(_folder, "nest");
    private string Target => Path.Combine(Nest, "out");
    private string ZipPath => Path.Combine(_folder, "res.zip");

    /// <summary>Writes an archive of (name, content) entries in order; a null content makes a directory entry.</summary>
    private void WriteArchive(params (string Name, string? Content)[] entries)
    {
        // Create mode refuses an existing file, so a test can call this once. The zip is complete
        // only when the archive is disposed at the end of the method.
        using var archive = ZipFile.Open(ZipPath, ZipArchiveMode.Create);
        foreach (var (name, content) in entries)
        {
            // The name is stored as given, which is what lets a test put "../escape.txt" into an
            // archive.
            var entry = archive.CreateEntry(name, CompressionLevel.Optimal);
            if (content is null) continue;
            // Disposed on each pass, because an archive in Create mode allows only one entry to be
            // open for writing at a time.
            using var stream = entry.Open();
            stream.Write(Encoding.UTF8.GetBytes(content));
        }
    }

    /// <summary>
    /// Forward slashes and ordinal order make the expected lists the same on each platform.
    /// </summary>
    private string[] FilesBelow(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();

    private string Read(string relative) => File.ReadAllText(Path.Combine(Target, relative));

    [Fact]
    public void Files_and_folders_unpack_in_place()
    {
        WriteArchive(("info.txt", "{\"ver\":\"2\"}"), ("empty/", null), ("empty/nested/", null), ("sub/deep/file.txt", "deep"), ("top.txt", "top"));

        Preload.UnZipFile(ZipPath, Target);

        Assert.Equal(["info.txt", "sub/deep/file.txt", "top.txt"], FilesBelow(Target));
        // FilesBelow sees only files, so folders from directory entries need a check of their own.
        Assert.True(Directory.Exists(Path.Combine(Target, "empty", "nested")));
        Assert.Equal("deep", Read("sub/deep/file.txt"));
        Assert.Equal("{\"ver\":\"2\"}", Read("info.txt"));
        Assert.Contains("Unzip complete", _log.Infos);
    }

    [Fact]
    public void Existing_files_are_replaced()
    {
        Directory.CreateDirectory(Target);
        // Old contents longer than the new ones reveal a file that is overwritten without being
        // truncated.
        File.WriteAllText(Path.Combine(Target, "a.txt"), "an old and much longer content");
        File.WriteAllText(Path.Combine(Target, "info.txt"), "an old and much longer record");
        WriteArchive(("a.txt", "new"), ("info.txt", "rec"));

        Preload.UnZipFile(ZipPath, Target);

        Assert.Equal("new", Read("a.txt"));
        Assert.Equal("rec", Read("info.txt"));
        Assert.Equal(["a.txt", "info.txt"], FilesBelow(Target));
    }

    [Fact]
    public void Entries_that_would_leave_the_target_are_skipped_and_named()
    {
        var absolute = "/unzip-escape-" + Guid.NewGuid().ToString("N") + ".txt";
        // "a/../../up.txt" enters one folder and leaves two, ending in nest. The backslash form
        // climbs only where that character is a separator, yet it must be refused everywhere.
        string[] escaping = ["../escape.txt", absolute, "a/../../up.txt", "..\\back.txt"];
        // The refused entries sit between two good ones, so skipping them must not end the
        // unpacking.
        WriteArchive([("first.txt", "1"), .. escaping.Select(n => (n, (string?)"escaped")), ("last.txt", "2")]);

        Preload.UnZipFile(ZipPath, Target);

        Assert.Equal(["first.txt", "last.txt"], FilesBelow(Target));
        // Lists from the outermost folder, so a file that slipped into nest would appear. The
        // absolute path lies outside it and is checked separately.
        Assert.Equal(["nest/out/first.txt", "nest/out/last.txt", "res.zip"], FilesBelow(_folder));
        Assert.False(File.Exists(absolute));
        foreach (var name in escaping)
            Assert.Contains(_log.Warnings, w => w.Contains($"'{name}'") && w.Contains(ZipPath));
        Assert.Contains("Unzip complete", _log.Infos);
    }

    [Fact]
    public void The_record_is_written_only_after_every_other_entry()
    {
        // The record comes first in the archive and a damaged entry sits in the middle. Unpacking
        // in plain archive order would therefore have written info.txt before the failure.
        WriteArchive(("info.txt", "{\"filelist\":[\"first.txt\",\"broken.txt\",\"after.txt\"]}"), ("first.txt", "first"),
            ("broken.txt", DamageableText), ("after.txt", "after"));
        DamageEntry("broken.txt");

        Assert.Throws<InvalidDataException>(() => Preload.UnZipFile(ZipPath, Target));

        // Nothing is rolled back: entries unpacked before the damaged one remain, later ones are
        // never reached, and the absent record shows that the set is incomplete.
        Assert.Equal("first", Read("first.txt"));
        Assert.False(File.Exists(Path.Combine(Target, "info.txt")));
        Assert.False(File.Exists(Path.Combine(Target, "info.txt" + AtomicFile.TemporarySuffix)));
        Assert.False(File.Exists(Path.Combine(Target, "after.txt")));
        Assert.DoesNotContain("Unzip complete", _log.Infos);
    }

    [Fact]
    public void A_missing_archive_is_logged_and_writes_nothing()
    {
        var missing = Path.Combine(_folder, "absent.zip");

        Preload.UnZipFile(missing, Target);

        // The failure is reported through the log instead of an exception, and not even an empty
        // target folder may appear.
        Assert.Contains("没有此文件路径：" + missing, _log.Errors);
        Assert.False(Directory.Exists(Target));
    }

    /// <summary>Text that deflates well, so that damage to its compressed bytes is found while reading it.</summary>
    private static readonly string DamageableText = string.Concat(Enumerable.Range(0, 2000).Select(i => $"line {i} of the entry, {i * 7919 % 1000}\n"));

    /// <summary>Flips bytes in the middle of an entry's compressed data in the saved archive, and checks that reading it now fails.</summary>
    private void DamageEntry(string name)
    {
        long dataStart, length;
        using (var archive = ZipFile.OpenRead(ZipPath))
        {
            var entry = archive.GetEntry(name)!;
            length = entry.CompressedLength;
            // Being smaller than the original proves the entry is compressed, and more than 64
            // bytes leaves room for the 16 flipped ones after the midpoint.
            Assert.True(length > 64 && length < entry.Length, "the entry is not deflated");
        }
        var bytes = File.ReadAllBytes(ZipPath);
        // The local header: its signature, then the name's length at 26 and the extra field's at 28; the data follows the name and extra field.
        var nameBytes = Encoding.UTF8.GetBytes(name);
        int header = FindLocalHeader(bytes, nameBytes);
        // The fixed part of the header is 30 bytes. For "broken.txt", with a 10-byte name and no
        // extra field, the data would start at header + 40.
        dataStart = header + 30 + BitConverter.ToUInt16(bytes, header + 26) + BitConverter.ToUInt16(bytes, header + 28);
        // XOR with a non-zero value changes each byte it touches. For 1000 compressed bytes these
        // are 500 to 515 of the data.
        for (long i = dataStart + length / 2; i < dataStart + length / 2 + 16; i++) bytes[i] ^= 0x5A;
        File.WriteAllBytes(ZipPath, bytes);

        using var damaged = ZipFile.OpenRead(ZipPath);
        Assert.Throws<InvalidDataException>(() =>
        {
            using var stream = damaged.GetEntry(name)!.Open();
            // Opening the entry does not decode its data, so it has to be read to the end for the
            // damage to show.
            stream.CopyTo(Stream.Null);
        });
    }

    /// <summary>
    /// Returns the offset of the local header whose stored name equals the given one. The signature
    /// alone is not enough, as other entries have it and compressed data may contain the same four
    /// bytes.
    /// </summary>
    private static int FindLocalHeader(byte[] bytes, byte[] name)
    {
        ReadOnlySpan<byte> signature = [0x50, 0x4B, 0x03, 0x04];
        // Stopping 30 bytes before the end keeps the fixed header fields readable at each position
        // tried.
        for (int at = 0; at + 30 <= bytes.Length; at++)
        {
            if (!bytes.AsSpan(at, 4).SequenceEqual(signature)) continue;
            int nameLength = BitConverter.ToUInt16(bytes, at + 26);
            if (nameLength == name.Length && bytes.AsSpan(at + 30, nameLength).SequenceEqual(name)) return at;
        }
        throw new InvalidOperationException("no local header for the entry");
    }
}
