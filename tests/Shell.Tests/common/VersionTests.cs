/*
 * Checks the build settings that Version exposes: the addresses chosen by region, the version
 * label, and the key texts derived from seeds. A test that assigns RegionID, resver or dver opens
 * an EngineScope first, so that the assignment lasts no longer than that scope. The app facts are
 * read twice, without an engine and inside an Engine with its own options, to show which source
 * supplies them. The key tests need no engine, since they work from seeds alone.
 */
using System.Text;
using System.Text.RegularExpressions;
using Platform.Hosting;
using TALVOR;
using TALVOR.Encrypt.Custom;
using Tests.Common;
using Version = TALVOR.Version;

namespace Shell.Tests.common;

/// <summary>The build configuration; what a test changes belongs to its engine's run, and goes with it.</summary>
public sealed class VersionTests
{
    [Theory]
    [InlineData("000001", true)]
    [InlineData("0", true)]
    [InlineData("100001", false)]
    [InlineData("900001", false)]
    public void The_first_digit_of_the_region_selects_the_environment(string region, bool develop)
    {
        using var run = new EngineScope();
        Version.RegionID = region;
        Assert.Equal(develop, Version.IsEnvDevelop);
        // For "100001" this is https, the resource host, then /100001/down. Regions starting with
        // 0 give the same path over http.
        Assert.Equal((develop ? "http://" : "https://") + BuildInfo.ResourceHost + "/" + region + "/down", Version.DownResUrl);
        Assert.Equal(develop ? BuildInfo.TelemetryDevelopmentUrl : "https://" + BuildInfo.TelemetryProductionHost + "/recbc.php", Version.RecDataUrl);
        // With no slash at the end, a caller that appends a file name has to supply the separator.
        Assert.False(Version.DownResUrl.EndsWith('/'));
    }

    [Fact]
    public void The_development_build_points_at_the_local_servers()
    {
        using var run = new EngineScope();
        Version.RegionID = "000001";
        Assert.Equal("http://127.0.0.1:8601/zkdrecweb/web/drec/recbc.php", Version.RecDataUrl);
        Assert.StartsWith("http://", Version.DownResUrl);
    }

    [Fact]
    public void Ver_shows_the_labels_of_the_last_update()
    {
        using var run = new EngineScope();
        Version.RegionID = "000001";
        Version.resver = "1.0";
        Version.dver = "1.0";
        // Taken before the labels change, so the second read proves that Ver is put together on
        // each read and not cached.
        var before = Version.Ver;
        Version.resver = "2.5";
        Version.dver = "7";

        var prefix = $"V{App.version}-{Version.gitver}.000001-";
        Assert.Equal(prefix + "1.0-1.0", before);
        Assert.Equal(prefix + "2.5-7", Version.Ver);
    }

    [Fact]
    public void Without_an_engine_the_app_facts_are_the_build_settings()
    {
        // A precondition: with an engine running, Version would report that engine's facts and not
        // the build settings.
        Assert.False(Engine.IsRunning);
        Assert.StartsWith("V" + BuildInfo.AppVersion + "-", Version.Ver);
        Assert.Equal(BuildInfo.PackageIdentifier, Version.AppID);
    }

    [Fact]
    public void With_an_engine_the_app_facts_are_the_engines()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "shell-test-" + Guid.NewGuid().ToString("N"));
        using (new Engine(new EngineOptions { AppVersion = "9.8.7", PackageIdentifier = "com.example.test", DataDirectory = dataDir, LogToConsole = false }))
        {
            Assert.StartsWith("V9.8.7-" + Version.gitver + ".", Version.Ver);
            Assert.Equal("com.example.test", Version.AppID);
        }
        // Deleted only after the using block has disposed the engine that works in this directory.
        Directory.Delete(dataDir, recursive: true);
    }

    [Fact]
    public void The_build_label_is_four_digits_a_point_and_seven_hex_digits()
    {
        Assert.Matches(new Regex(@"^[0-9]{4}\.[0-9a-fA-F]{7}$"), Version.gitver);
    }

    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("DevPkt08")]
    [InlineData("中文 seed")]
    [InlineData("a much longer seed than the build would ever use, well past sixteen characters")]
    public void Keys_have_their_fixed_lengths_for_seeds_of_any_length(string seed)
    {
        // The seed's length does not matter because the keys are cut from an MD5 digest: 16 bytes
        // give 32 hex digits, of which the file key keeps 8.
        Assert.Matches(new Regex("^[0-9A-F]{8}$"), Version.FileKeyOf(seed));
        Assert.Matches(new Regex("^[0-9A-F]{32}$"), Version.PacketKeyOf(seed));
        Assert.Equal(32, Encoding.ASCII.GetBytes(Version.PacketKeyOf(seed)).Length);
    }

    [Fact]
    public void The_keys_derive_from_the_build_seeds_and_are_computed_once()
    {
        Assert.Equal(CEncrypt.UMD5(BuildInfo.PacketKeySeed), Version.Key);
        Assert.Equal(CEncrypt.UMD5(BuildInfo.FileKeySeed)[..8], Version.FKey);
        Assert.Equal(Encoding.ASCII.GetBytes(Version.Key), Version.SKey);
        Assert.Equal(32, Version.SKey.Length);
        // Both reads return one array object, so code that wrote into SKey would change the key
        // for its other readers too.
        Assert.Same(Version.SKey, Version.SKey);
        Assert.Same(Version.Key, Version.Key);
    }

    [Fact]
    public void The_file_key_is_the_start_of_the_seeds_MD5_text()
    {
        // Fixed digests catch a change of derivation that a comparison with UMD5 itself would
        // miss.
        Assert.Equal("09DA11CB", Version.FileKeyOf("DevFileKeySeed16"));
        Assert.Equal("EDAED1DF2E06902EBBB24F30B32382A5", Version.PacketKeyOf("DevPkt08"));
    }
}
