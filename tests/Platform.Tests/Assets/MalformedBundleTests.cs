/*
 * Checks that AssetBundle.LoadFromFile answers a bad path, a bad file or a special file with null
 * and one warning, not with an exception, a hang or a huge allocation. The table-driven cases name
 * their input by a phrase; Make turns the phrase into a file in the scratch space of _source and
 * returns the path to open. RawBundle writes the archives whose manifest is wrong, while _source
 * builds whole bundles that are then cut or copied under odd names. Each refusal test prepares its
 * file first and starts Log.Capture afterwards, so that the single warning it expects can come
 * only from the open. The last test is the counterpart: a manifest of exactly the size limit must
 * still load.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Platform.Assets;
using Tests.Common;

namespace Platform.Tests.Assets;

/// <summary>Files and paths that are no bundle: each opens as null with a warning, without throwing or blocking.</summary>
public sealed class MalformedBundleTests : IDisposable
{
    private readonly BundleSource _source = new("ui");
    private readonly EngineScope _e = new();

    public void Dispose()
    {
        _e.Dispose();
        _source.Dispose();
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// The manifest text is stored untouched and a.txt is present beside it, so a refusal can come
    /// only from what the manifest says.
    /// </summary>
    private static void WriteManifest(string path, string manifest) => RawBundle.Write(path,
        ("manifest.json", Utf8(manifest), CompressionLevel.NoCompression),
        ("a.txt", Utf8("hello"), CompressionLevel.NoCompression));

    /// <summary>
    /// Both arguments are pasted in without escaping: format stands unquoted as a JSON number,
    /// which allows 1e400, and a backslash in path reaches the JSON parser as the start of an
    /// escape.
    /// </summary>
    private static string OneText(string format = "1", string path = "a.txt") =>
        $$"""{"format": {{format}}, "assets": [{"path": "{{path}}", "type": "text", "entry": "a.txt"}]}""";

    /// <summary>
    /// The first column is the phrase that Make switches on, so a new row needs a case there too,
    /// or Make throws. The second is the fragment that the warning must contain.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "format 1.5", "format is 1.5, not 1" },
        { "format 99999999999", "format is 99999999999, not 1" },
        { "format 1e400", "format is 1e400, not 1" },
        { "asset path with an escaped lone surrogate", "not valid JSON" },
        { "cut inside the central directory", "" },
        { "cut to its first 30 bytes", "" },
        { "cut to its last 22 bytes", "" },
        { "a directory", "it is a directory" },
        { "a lone high surrogate in the path", "a lone surrogate" },
        { "a lone low surrogate in the path", "a lone surrogate" },
        { "a NUL in the path", "" },
        { "an empty path", "" },
    };

    /// <summary>Makes the case's file and gives the path to open.</summary>
    private string Make(string what)
    {
        // The phrase's ASCII letters and digits name the file, so "format 1.5" becomes
        // format15.bundle. Phrases that differ only in spaces or punctuation would share a file
        // name.
        var path = _source.Scratch(string.Concat(what.Where(char.IsAsciiLetterOrDigit)) + ".bundle");
        switch (what)
        {
            case "format 1.5": WriteManifest(path, OneText("1.5")); break;
            case "format 99999999999": WriteManifest(path, OneText("99999999999")); break;
            case "format 1e400": WriteManifest(path, OneText("1e400")); break;
            case "asset path with an escaped lone surrogate": WriteManifest(path, OneText(path: "a\\ud800.txt")); break;
            case "cut inside the central directory":
            case "cut to its first 30 bytes":
            case "cut to its last 22 bytes":
                // A ZIP without a comment closes with a 22-byte end record. Dropping 40 bytes
                // therefore removes that record and 18 bytes of the central directory; keeping
                // only the last 22 leaves an end record pointing at a directory that is gone; 30
                // bytes are just the fixed part of the first local header.
                var whole = File.ReadAllBytes(_source.Add("a.txt", "hello").Add("b.txt", "world").Build());
                File.WriteAllBytes(path, what switch
                {
                    "cut inside the central directory" => whole[..(whole.Length - 40)],
                    "cut to its first 30 bytes" => whole[..30],
                    _ => whole[^22..],
                });
                break;
            case "a directory": Directory.CreateDirectory(path); break;
            case "a lone high surrogate in the path":
            case "a lone low surrogate in the path":
                // The file that the path would name if its surrogate were replaced: a valid bundle.
                File.Copy(_source.Add("a.txt", "hello").Build(), path.Replace(".bundle", "\uFFFD.bundle"));
                // The returned path names no file that was made here. Encoding it as UTF-8 would
                // turn the surrogate into U+FFFD and so reach the valid copy, and the open would
                // then wrongly succeed.
                return path.Replace(".bundle", (what.Contains("high") ? "\uD800" : "\uDC00") + ".bundle");
            case "a NUL in the path":
                // The valid bundle lies at the part before the NUL. A native call that ends the
                // path at the NUL would open it, so null proves that the whole path was looked at.
                File.Copy(_source.Add("a.txt", "hello").Build(), path);
                return path + "\0.txt";
            case "an empty path": return "";
            default: throw new ArgumentException(what);
        }
        return path;
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_file_or_odd_path_opens_as_null_with_the_reason_in_a_warning(string what, string reason)
    {
        var path = Make(what);
        using var log = Log.Capture();

        Assert.Null(AssetBundle.LoadFromFile(path));

        var warning = Assert.Single(log.Warnings);
        Assert.Contains(reason, warning);
        // The path must appear unaltered, also when it holds a surrogate or a NUL.
        Assert.Contains(path, warning);
    }

    [Fact]
    public void A_null_path_opens_as_null_with_a_warning()
    {
        using var log = Log.Capture();
        Assert.Null(AssetBundle.LoadFromFile(null!));
        Assert.Single(log.Warnings);
    }

    [LinuxFact]
    public void A_fifo_opens_as_null_with_a_warning_without_waiting_for_a_writer()
    {
        var fifo = _source.Scratch("pipe.bundle");
        // Waiting for mkfifo to exit ensures that the pipe exists before it is opened.
        using (var mkfifo = Process.Start("mkfifo", [fifo])) mkfifo.WaitForExit();
        using var log = Log.Capture();

        // Opening a FIFO for reading normally blocks until a writer comes, so the call runs on
        // another thread and the test can time it out.
        var open = Task.Run(() => AssetBundle.LoadFromFile(fifo));
        // A guard, not a measure: an open that waits for a writer is released by one, so the test ends.
        bool returned = open.Wait(TimeSpan.FromSeconds(30));
        if (!returned)
        {
            // Opening and closing the write end releases the blocked reader, which then meets the
            // end of the data. The task so finishes before Dispose runs, and the failure is
            // reported by the assertion below.
            using (new FileStream(fifo, FileMode.Open, FileAccess.Write)) { }
            open.Wait();
        }

        Assert.True(returned, "opening the FIFO waited for a writer");
        Assert.Null(open.Result);
        Assert.Contains("not a regular file", Assert.Single(log.Warnings));
    }

    [Fact]
    public void A_character_device_opens_as_null_with_a_warning()
    {
        // /dev/zero never reaches an end, so code that read it through to find its length would
        // not return.
        var device = OperatingSystem.IsWindows() ? "NUL" : "/dev/zero";
        using var log = Log.Capture();
        Assert.Null(AssetBundle.LoadFromFile(device));
        Assert.Single(log.Warnings);
    }

    /// <summary>
    /// A bundle whose deflated manifest records <paramref name="recordedSize"/> bytes while holding a
    /// valid manifest padded with random text (deflate shrinks it little, so the recorded size passes the
    /// archive's check against the compressed size: at most about 1,032 times it).
    /// </summary>
    private string ManifestRecording(uint recordedSize)
    {
        // One random byte per 800 recorded. For 15,728,640 that is 19,660 bytes, or 26,216 Base64
        // characters, which deflate packs back to roughly 19,660; the ratio stays near 800, below
        // the 1,032 that the archive allows.
        int padding = (int)(recordedSize / 800);
        var manifest = $$"""{"format": 1, "padding": "{{Convert.ToBase64String(RandomNumberGenerator.GetBytes(padding))}}", "assets": []}""";
        var path = _source.Scratch("claims.bundle");
        RawBundle.Write(path, ("manifest.json", Utf8(manifest), CompressionLevel.Fastest));
        // Patches the finished archive, so it must follow Write. Only the central directory
        // changes; the deflated data keeps its true length.
        RawBundle.SetRecordedSize(path, "manifest.json", recordedSize);
        return path;
    }

    /// <summary>
    /// The first size is over the limit and is refused by its number alone. The second, 15 MiB, is
    /// under the limit of 16 MiB, so the lie shows only when the data runs out.
    /// </summary>
    [Theory]
    [InlineData(1_900_000_000u, "more than the limit of 16777216")]
    [InlineData(15u << 20, "shorter than recorded")]
    public void A_manifest_recording_a_huge_size_is_refused_without_allocating_it(uint recordedSize, string reason)
    {
        var path = ManifestRecording(recordedSize);
        using var log = Log.Capture();

        // The counter covers this thread alone, so tests running in parallel don't disturb it, but
        // the open must be called directly and not through a task.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var bundle = AssetBundle.LoadFromFile(path);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(bundle);
        Assert.Contains(reason, Assert.Single(log.Warnings));
        long file = new FileInfo(path).Length;
        // The bound follows the real file, not the recorded size: for the 15 MiB case the file is
        // about 20 KB, which allows little more than 1 MiB.
        Assert.True(allocated < 4 * file + (1 << 20), $"{allocated} bytes allocated to open a {file}-byte file");
    }

    [Fact]
    public void A_manifest_at_the_limit_still_opens()
    {
        // Padded to exactly the limit, and deflated: its buffer grows to the full 16 MiB.
        var head = """{"format": 1, "assets": [{"path": "a.txt", "type": "text", "entry": "a.txt"}], "padding": """ + "\"";
        // The 2 stands for the closing quote and brace. All characters are ASCII, so the string's
        // length is also its size in bytes and comes to exactly MaxManifestSize.
        var manifest = head + new string('x', AssetBundle.MaxManifestSize - head.Length - 2) + "\"}";
        var path = _source.Scratch("full.bundle");
        RawBundle.Write(path, ("manifest.json", Utf8(manifest), CompressionLevel.Optimal), ("a.txt", Utf8("hello"), CompressionLevel.NoCompression));

        using var bundle = AssetBundle.LoadFromFile(path)!;
        // Reading the asset's text shows that the manifest was parsed and not merely accepted for
        // its size.
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("a.txt")!.Text);
    }
}

/// <summary>A fact that runs on Linux only.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        // A non-null Skip makes xUnit report the test as skipped instead of running it.
        if (!OperatingSystem.IsLinux()) Skip = "Linux only";
    }
}
