/*
 * Pins the text form of deployment settings: what SettingsFile.Parse refuses and in which words,
 * what Format writes, and what Read accepts from disk. The parsing tests pass text straight to
 * Parse and compare the message of the InvalidDataException. The round trip sends a
 * DeploymentSettings through Format and back through Parse. The Read tests use real files, one in
 * a scratch folder and the example in the repository, which is found through metadata stored in
 * the test assembly.
 */
using System.Reflection;
using Deployment;

namespace Release.Tests;

public sealed class SettingsFileTests
{
    /// <summary>
    /// Inside this class the name hides System.IO.File, so calls to that type must be written in
    /// full.
    /// </summary>
    private const string File = "staging.settings";

    [Theory]
    [InlineData("RegionId 000002", "staging.settings:2: 'RegionId 000002' is not Name = value.")]
    [InlineData("Region = 000002", "staging.settings:2: 'Region' is not a setting; the settings are AppVersion, PackageIdentifier, ResourceHost, RegionId, " +
                                   "FileKeySeed, PacketKeySeed, TelemetryDevelopmentUrl, TelemetryProductionHost, TelemetryMixingKey, PinnedPublicKey, ScriptSigningPublicKey.")]
    [InlineData("AppVersion = 2.0", "staging.settings:2: AppVersion is set a second time.")]
    [InlineData("FileKeySeed =   ", "staging.settings:2: FileKeySeed has no value; leave the line out for the development default.")]
    [InlineData("ScriptSigningPublicKey = MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAE",
        "staging.settings:2: ScriptSigningPublicKey is not the base64 of an ECDSA P-256 public key (SubjectPublicKeyInfo).")]
    public void ALineThatIsNoSettingIsNamedWithItsLineNumber(string line, string problem)
    {
        // The valid first line puts the tested line at number 2 and has already set AppVersion,
        // which makes "AppVersion = 2.0" a repeat.
        var e = Assert.Throws<InvalidDataException>(() => SettingsFile.Parse("AppVersion = 1.2.0\n" + line + "\n", File));
        Assert.Equal(problem, e.Message);
    }

    [Fact]
    public void EveryProblemOfAFileIsOneLineOfTheRefusal()
    {
        var e = Assert.Throws<InvalidDataException>(() => SettingsFile.Parse("Nope = 1\r\n# fine\r\nAlsoNope\r\n", File));
        Assert.Equal(2, e.Message.Split(Environment.NewLine).Length);
    }

    [Fact]
    public void WhatIsWrittenReadsBackWithCommentsAndBlankLinesIgnored()
    {
        var (_, publicKey) = ScriptSignature.CreateKeyPair();
        // The seed holds " = " itself, so it survives only if a line is split at its first equals
        // sign.
        var settings = new DeploymentSettings(new Dictionary<string, string>
        {
            ["ResourceHost"] = "res.example.com",
            ["FileKeySeed"] = "seed with = sign!",
            ["ScriptSigningPublicKey"] = publicKey,
        });

        string text = SettingsFile.Format(settings, "Two lines\nof heading");
        // Format writes bare line feeds; reading the text with CRLF shows that no carriage return
        // ends up in a value.
        var read = SettingsFile.Parse(text.Replace("\n", "\r\n"), File);

        Assert.StartsWith("# Two lines\n# of heading\n\n# ", text);
        Assert.Equal(settings.Values, read.Values);
        // A setting left out reads as null, and ValueOr then gives the caller's fallback.
        Assert.Null(read[Setting.RegionId]);
        Assert.Equal("000009", read.ValueOr(Setting.RegionId, "000009"));
    }

    [Fact]
    public void AFileTooLargeToBeSettingsIsNotRead()
    {
        using var scratch = new Scratch();
        // '#' takes one byte in UTF-8, so the file is exactly one byte over the limit.
        System.IO.File.WriteAllText(scratch[File], new string('#', SettingsFile.MaxBytes + 1));
        var e = Assert.Throws<InvalidDataException>(() => SettingsFile.Read(scratch[File]));
        Assert.Contains("is over 64 KiB", e.Message);
    }

    [Fact]
    public void TheCommittedExampleReadsAndNamesEverySetting()
    {
        string example = Path.Combine(RepositoryRoot, "docs", "deployment.settings.example");
        var settings = SettingsFile.Read(example);
        string text = System.IO.File.ReadAllText(example);
        // Each setting is given, or shown as a commented line of its form.
        foreach (var setting in Setting.All)
            Assert.True(settings[setting] is not null || text.Contains($"# {setting.Name} = ", StringComparison.Ordinal), setting.Name);
        // Placeholders of no deployment: a release from the example is refused for the keys it leaves out.
        Assert.NotEmpty(DevelopmentValues.Refusals(settings));
    }

    /// <summary>
    /// Single throws when the metadata key is missing or given twice.
    /// </summary>
    private static string RepositoryRoot => typeof(SettingsFileTests).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "RepositoryRoot").Value!;
}
