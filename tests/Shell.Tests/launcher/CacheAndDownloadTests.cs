/*
 * Checks that clearing the cache removes that folder and nothing beside it, and that a downloaded
 * file is kept only when its SHA-256 digest matches. Both classes work in the data directory of an
 * EngineScope, which every test gets anew because xUnit builds a new instance per test, and which
 * Dispose releases. They share the "Engine" collection, so their tests run one after another. The
 * download tests write a source file in the constructor, fetch it through Fetch, and then inspect
 * the target and its ".part" neighbour.
 */
using System.Security.Cryptography;
using System.Text;
using Platform.Web;
using Tests.Common;

namespace Shell.Tests.launcher;

[Collection("Engine")]
public sealed class ClearCacheTests : IDisposable
{
    private readonly EngineScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private string Cache => Path.Combine(_scope.DataDirectory, Preload.cachesubpath);

    [Fact]
    public void Without_a_cache_nothing_changes()
    {
        var beside = Path.Combine(_scope.DataDirectory, "beside.txt");
        File.WriteAllText(beside, "kept");

        // This test has made no cache folder, so the call must accept a missing directory, and
        // must not create one either.
        Preload.ClearCache();

        Assert.False(Directory.Exists(Cache));
        Assert.Equal("kept", File.ReadAllText(beside));
    }

    [Fact]
    public void The_cache_goes_with_everything_in_it_and_nothing_beside_it()
    {
        // Nested folders with a file at the bottom matter here: a plain Directory.Delete throws on
        // a folder that is not empty, so only a recursive removal passes.
        Directory.CreateDirectory(Path.Combine(Cache, "sub", "deeper"));
        File.WriteAllText(Path.Combine(Cache, Preload.finfo), "{}");
        File.WriteAllText(Path.Combine(Cache, "sub", "deeper", "a.bin"), "a");
        var beside = Path.Combine(_scope.DataDirectory, "beside.txt");
        File.WriteAllText(beside, "kept");

        Preload.ClearCache();

        Assert.False(Directory.Exists(Cache));
        Assert.Equal("kept", File.ReadAllText(beside));
    }
}

[Collection("Engine")]
public sealed class VerifiedFileDownloadHandlerTests : IDisposable
{
    private static readonly byte[] Body = Encoding.UTF8.GetBytes("the body of a small resource file\n");

    private readonly EngineScope _scope = new();
    private readonly string _source;
    private readonly string _target;

    public VerifiedFileDownloadHandlerTests()
    {
        _source = Path.Combine(_scope.DataDirectory, "served", "a.bin");
        _target = Path.Combine(_scope.DataDirectory, Preload.cachesubpath, "res", "a.bin");
        // File.WriteAllBytes does not create folders, so the source's folder has to come first.
        // The target's folder is not made here; the download has to provide it.
        Directory.CreateDirectory(Path.GetDirectoryName(_source)!);
        File.WriteAllBytes(_source, Body);
    }

    public void Dispose() => _scope.Dispose();

    private static string DigestOf(byte[] data) => Convert.ToHexString(SHA256.HashData(data));

    /// <summary>
    /// Returns the request only once it is done, so callers can read its error state and the files
    /// at once. The caller owns it and disposes it.
    /// </summary>
    private WebRequest Fetch(string sha256)
    {
        var request = new WebRequest(_source) { DownloadHandler = new VerifiedFileDownloadHandler(_target, sha256) };
        _scope.StepUntilDone(request.Send());
        return request;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_expected_digest_in_either_case_keeps_the_file(bool upper)
    {
        var digest = DigestOf(Body);
        // Convert.ToHexString already gives capitals, so the lower-case run is the one that really
        // changes the text.
        using var request = Fetch(upper ? digest.ToUpperInvariant() : digest.ToLowerInvariant());

        Assert.False(request.IsNetworkError, request.Error);
        Assert.Equal(Body, File.ReadAllBytes(_target));
        Assert.False(File.Exists(_target + ".part"));
    }

    [Fact]
    public void Another_digest_fails_the_request_and_leaves_no_file()
    {
        // A well-formed digest of different bytes passes the constructor's check, so the failure
        // has to come from comparing it with the body received.
        using var request = Fetch(DigestOf(Encoding.UTF8.GetBytes("other bytes")));

        Assert.True(request.IsNetworkError);
        Assert.Contains("SHA-256", request.Error);
        Assert.False(File.Exists(_target));
        Assert.False(File.Exists(_target + ".part"));
    }

    /// <summary>
    /// The long rows each miss by one thing: 63 digits, 65 digits, and 64 characters ending in "g".
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcde")]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef0")]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdeg")]
    public void The_constructor_refuses_a_tag_that_is_not_a_digest(string tag)
    {
        var e = Assert.Throws<ArgumentException>(() => new VerifiedFileDownloadHandler(_target, tag));
        Assert.Equal("sha256", e.ParamName);
    }

    /// <summary>
    /// The last two long rows hold 63 ASCII digits and one look-alike: U+0663 is a digit to
    /// char.IsDigit and U+FF21 is a full-width letter A, so Unicode-aware tests would let them by.
    /// "1700000000" is all hex digits but only ten long.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("0000000000000000000000000000000000000000000000000000000000000000", true)]
    [InlineData("ABCDEFABCDEFABCDEFABCDEFABCDEFABCDEFABCDEFABCDEFABCDEFABCDEFABCD", true)]
    [InlineData("0123456789abcdefABCDEF0123456789abcdefABCDEF0123456789abcdefABCD", true)]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcde", false)]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef0", false)]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdeg", false)]
    [InlineData(" 123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef", false)]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcde\u0663", false)]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcde\uFF21", false)]
    [InlineData("1700000000", false)]
    public void IsDigest_takes_exactly_64_ascii_hex_digits(string? tag, bool digest)
    {
        Assert.Equal(digest, VerifiedFileDownloadHandler.IsDigest(tag));
    }
}
