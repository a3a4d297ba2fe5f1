using System.Security.Cryptography;
using Deployment;

namespace Release.Tests;

public sealed class NewDeploymentTests : IDisposable
{
    private readonly Scratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    private NewDeployment Deployment(string name = "staging.settings") => NewDeployment.For(_scratch[name]);

    [Fact]
    public void TheSettingsCarryFreshSeedsAndThePublicHalvesOfTheKeysWrittenApart()
    {
        var deployment = Deployment();
        deployment.Write(new Dictionary<string, string> { ["RegionId"] = "100001" }, "heading");

        var settings = SettingsFile.Read(deployment.SettingsFile);
        Assert.Equal(_scratch["staging.signing-key.pem"], deployment.SigningKeyFile);
        Assert.Equal(_scratch["staging.pinned-key.pem"], deployment.PinnedKeyFile);
        Assert.Equal("100001", settings[Setting.RegionId]);
        Assert.Matches("^[A-Za-z0-9]{16}$", settings[Setting.FileKeySeed]);
        Assert.Matches("^[A-Za-z0-9]{8}$", settings[Setting.PacketKeySeed]);
        Assert.Matches("^[A-Za-z0-9]{20}$", settings[Setting.TelemetryMixingKey]);
        Assert.Matches("^[0-9A-F]{540}$", settings[Setting.PinnedPublicKey]);

        byte[] data = "a script assembly"u8.ToArray();
        byte[] signature = ScriptSignature.Sign(data, "2.0", File.ReadAllText(deployment.SigningKeyFile));
        Assert.True(ScriptSignature.Verify(data, signature, settings[Setting.ScriptSigningPublicKey]!, out _));

        using var pinned = RSA.Create();
        pinned.ImportFromPem(File.ReadAllText(deployment.PinnedKeyFile));
        Assert.Equal(settings[Setting.PinnedPublicKey], Convert.ToHexString(pinned.ExportRSAPublicKey()));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void OnlyTheOwnerCanReadThePrivateKeys()
    {
        var deployment = Deployment();
        deployment.Write(new Dictionary<string, string>(), "heading");
        foreach (var file in new[] { deployment.SigningKeyFile, deployment.PinnedKeyFile })
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    [Fact]
    public void TwoDeploymentsShareNoSeedOrKey()
    {
        var first = Deployment("a.settings").Write(new Dictionary<string, string>(), "heading");
        var second = Deployment("b.settings").Write(new Dictionary<string, string>(), "heading");
        foreach (var setting in Setting.All.Where(s => s.Secret))
            Assert.NotEqual(first[setting], second[setting]);
    }

    [Theory]
    [InlineData("staging.settings")]
    [InlineData("staging.signing-key.pem")]
    [InlineData("staging.pinned-key.pem")]
    public void AnExistingFileStopsItBeforeAnythingIsWritten(string existing)
    {
        File.WriteAllText(_scratch[existing], "kept");

        var e = Assert.Throws<IOException>(() => Deployment().Write(new Dictionary<string, string>(), "heading"));

        Assert.Equal($"{_scratch[existing]} already exists: nothing was written (keys are never written over).", e.Message);
        Assert.Equal([_scratch[existing]], Directory.GetFiles(_scratch.Path));
        Assert.Equal("kept", File.ReadAllText(_scratch[existing]));
    }
}
