/*
 * Checks that the shell refuses a script signed for a lower resource version than one it has
 * already started. Init compares the version in the signature file with a record in the data
 * directory, and StartGame writes that record, so the tests build up history by starting one
 * package and then offering another. Further cases cover versions that can't be ordered, damaged
 * records and altered signature files. The last test calls ScriptSignature directly, without the
 * host.
 */
using System.Security.Cryptography;
using System.Text;
using Tests.Common;
using DES = TALVOR.Encrypt.DES;
using Version = TALVOR.Version;

namespace Shell.Tests.scripthost;

/// <summary>
/// The resource version a script is signed for: covered by the signature, recorded once its script has
/// started, and a script signed for a lower version than the record refused like a bad signature.
/// </summary>
[Collection("Engine")]
public sealed class ScriptRollbackTests : IDisposable
{
    private readonly EngineScope _scope = new();
    private readonly LogCapture _log = Log.Capture();

    public void Dispose()
    {
        _log.Dispose();
        _scope.Dispose();
    }

    /// <summary>
    /// Each call replaces the same package and signature file, so the version signed last is the
    /// one on disk.
    /// </summary>
    private string Packaged(string resourceVersion) =>
        ScriptFixtures.WritePackaged(ScriptImages.Game, _scope.DataDirectory, resourceVersion: resourceVersion);

    private string RecordFile => Path.Combine(_scope.DataDirectory, StartedScriptVersion.FileName);

    /// <summary>
    /// Runs the whole sequence that leaves a record: package, Init, then StartGame. Init alone
    /// writes none.
    /// </summary>
    private void Start(string resourceVersion)
    {
        var host = ScriptHost.Instance;
        host.Init(Packaged(resourceVersion));
        host.StartGame();
    }

    /// <summary>
    /// Parts compare as numbers, not text: 1.10 is above 1.9 and 10.0 above 9.0. An extra part
    /// counts even when it is zero, so 2.0 after 2.0.0 is refused while 2.0.0 after 2.0 runs.
    /// </summary>
    [Theory]
    [InlineData("2.0", "1.0", false)]
    [InlineData("2.0", "1.9.9", false)]
    [InlineData("1.10", "1.9", false)]
    [InlineData("2.0.0", "2.0", false)]
    [InlineData("2.0", "2.0", true)]
    [InlineData("2.0", "2.0.0", true)]
    [InlineData("2.0", "2.1", true)]
    [InlineData("9.0", "10.0", true)]
    public void A_script_signed_for_a_lower_version_than_one_started_is_refused_and_the_same_or_a_higher_one_runs(
        string started, string signed, bool runs)
    {
        Start(started);
        Assert.Equal(started + "\n", File.ReadAllText(RecordFile));
        // The first start has already left traces, so later checks compare against this count
        // instead of zero.
        int traces = _log.Traces().Length;
        var host = ScriptHost.Instance;

        if (runs)
        {
            host.Init(Packaged(signed));
            host.StartGame();
            Assert.Equal(traces + 1, _log.Traces().Length);
            // The record holds the highest version started. Starting 2.0 and then 2.1 leaves 2.1;
            // starting 2.0 twice leaves 2.0.
            string highest = DottedVersion.Compare(signed, started) > 0 ? signed : started;
            Assert.Equal(highest + "\n", File.ReadAllText(RecordFile));
            return;
        }
        var error = Assert.Throws<ScriptSignatureException>(() => host.Init(Packaged(signed)));
        Assert.Contains($"is refused: it is signed for the resource version {signed}, lower than {started}, whose script this shell has already started", error.Message);
        Assert.Empty(ScriptHost.ADmainInstance.Assemblies);
        // The refused Init left an empty domain, so this call runs no script and must leave the
        // record as it was.
        host.StartGame();
        Assert.Equal(traces, _log.Traces().Length);
        Assert.Equal(started + "\n", File.ReadAllText(RecordFile));
    }

    [Fact]
    public void Only_a_started_script_is_recorded()
    {
        ScriptHost.Instance.Init(Packaged("3.0"));
        Assert.False(File.Exists(RecordFile));

        ScriptHost.Instance.StartGame();
        Assert.Equal("3.0\n", File.ReadAllText(RecordFile));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("1")]
    [InlineData("v2.0")]
    [InlineData("1.2.3.4.5")]
    public void A_script_signed_for_a_version_that_cant_be_ordered_is_refused(string signed)
    {
        var error = Assert.Throws<ScriptSignatureException>(() => ScriptHost.Instance.Init(Packaged(signed)));

        Assert.Contains($"is refused: it is signed for the resource version '{signed}', which is not a dotted version", error.Message);
        Assert.False(File.Exists(RecordFile));
    }

    [Theory]
    [InlineData("not a version\n")]
    [InlineData("")]
    [InlineData(null)]
    public void A_damaged_record_is_ignored_with_a_warning_and_written_anew(string? content)
    {
        // A null row stands for an oversized record. The digit takes one byte in UTF-8, so the
        // file is exactly one byte over the limit.
        File.WriteAllText(RecordFile, content ?? new string('9', StartedScriptVersion.MaxFileBytes + 1));

        Start("1.0");

        Assert.Contains(_log.Warnings, w => w.StartsWith($"The started-script record {RecordFile}", StringComparison.Ordinal) && w.EndsWith("ignored.", StringComparison.Ordinal));
        // The damaged record doesn't block the start, and the version just started replaces its
        // content.
        Assert.Equal("1.0\n", File.ReadAllText(RecordFile));
    }

    [Fact]
    public void The_version_in_the_signature_file_cant_be_changed_without_the_key()
    {
        Start("2.0");
        var path = Packaged("1.0");
        byte[] signature = File.ReadAllBytes(path + ScriptSignature.FileSuffix);
        // The version text follows the format mark and one more byte. The next check confirms this
        // offset before the byte there is overwritten.
        int at = ScriptSignature.FormatMark.Length + 1;
        Assert.Equal("1.0", Encoding.UTF8.GetString(signature, at, 3));
        // Turns 1.0 into 3.0. With 2.0 recorded, the honest 1.0 would be refused as lower, while
        // 3.0 would satisfy the record, so it is left to the signature check to refuse the file.
        signature[at] = (byte)'3';
        File.WriteAllBytes(path + ScriptSignature.FileSuffix, signature);
        // ClaimedVersion receives neither the script bytes nor a key, so its result is what the
        // file says and proves nothing about who signed it.
        Assert.Equal("3.0", ScriptSignature.ClaimedVersion(signature));

        var error = Assert.Throws<ScriptSignatureException>(() => ScriptHost.Instance.Init(path));

        Assert.Equal($"The script assembly '{path}' is not signed by the expected key.", error.Message);
    }

    [Fact]
    public void A_signature_of_the_bytes_alone_names_no_version_and_is_refused()
    {
        var path = Packaged("1.0");
        using (var key = ECDsa.Create())
        {
            key.ImportFromPem(ScriptFixtures.DevelopmentKey);
            // The right key signs the right bytes, so the missing version is the one thing that
            // sets this file apart from an acceptable one.
            File.WriteAllBytes(path + ScriptSignature.FileSuffix,
                key.SignData(File.ReadAllBytes(path), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
        }

        var error = Assert.Throws<ScriptSignatureException>(() => ScriptHost.Instance.Init(path));

        Assert.Contains("is not signed by the expected key: its signature 'zkgame.dat.sig' names no resource version", error.Message);
    }

    [Fact]
    public void A_signature_covers_the_domain_prefix_the_version_and_the_bytes()
    {
        byte[] data = DES.Encrypt(ScriptImages.Image(ScriptImages.Game), Version.FKey);
        var (privateKey, publicKey) = ScriptSignature.CreateKeyPair();
        byte[] file = ScriptSignature.Sign(data, "2.0", privateKey);

        Assert.True(ScriptSignature.Verify(data, file, publicKey, out var signedFor));
        Assert.Equal("2.0", signedFor);
        Assert.True(ScriptSignature.Verify(data, file, publicKey, "2.0"));
        // The overload with an expected version fails for a genuine signature when the version
        // differs, even though key and bytes match.
        Assert.False(ScriptSignature.Verify(data, file, publicKey, "2.1"));
        // Changes one bit of the data in place and leaves the signature file alone, so the same
        // pair that verified above no longer does.
        data[^1] ^= 1;
        Assert.False(ScriptSignature.Verify(data, file, publicKey, out _));
        // One character over the limit is refused when signing, so no signature file with an
        // overlong version is produced.
        Assert.Throws<ArgumentException>(() => ScriptSignature.Sign(data, new string('1', ScriptSignature.MaxVersionBytes + 1), privateKey));
    }
}
