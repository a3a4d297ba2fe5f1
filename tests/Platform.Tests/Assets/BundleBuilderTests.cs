/*
 * Checks how BundleBuilder.Build turns a folder into an archive, and the asset names it returns. A
 * test typically adds files to the folder of its BundleSource, builds, and looks at the bytes, the
 * zip entries or the opened bundle. The refusal test builds a good bundle first, then adds faulty
 * files and expects an exception that leaves the old bundle untouched.
 */
using System.IO.Compression;
using Platform.Assets;

namespace Platform.Tests.Assets;

/// <summary>Building bundles from folders: the archive's layout, deterministic output, and refused sources.</summary>
public sealed class BundleBuilderTests : IDisposable
{
    private readonly BundleSource _source = new("common");

    public void Dispose() => _source.Dispose();

    /// <summary>
    /// The files are added out of order, b.txt before a.bytes, so the builder has to do the sorting
    /// itself. They go into the test's own _source, which is also what is returned.
    /// </summary>
    private BundleSource SomeAssets() => _source
        .AddFixture("Images/quad.png", "quad.png")
        .AddFixture("Images/atlas.png", "atlas.png")
        .Add("Images/atlas.png.sprite", """{"rect": {"x": 0, "y": 0, "width": 2, "height": 2}}""")
        .Add("Materials/transparent.mat", """{"blendMode": "AlphaBlend"}""")
        .Add("b.txt", "bee")
        .Add("a.bytes", new byte[] { 1, 2, 3 });

    [Fact]
    public void Building_the_same_folder_twice_gives_identical_files_whatever_the_file_times()
    {
        SomeAssets();
        var first = _source.Scratch("first.bundle");
        var second = _source.Scratch("second.bundle");
        BundleBuilder.Build(_source.Folder, first);
        // Only the timestamps change between the builds, so a file time leaking into the archive
        // would make the second one differ.
        foreach (var f in Directory.EnumerateFiles(_source.Folder, "*", SearchOption.AllDirectories))
            File.SetLastWriteTimeUtc(f, new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        BundleBuilder.Build(_source.Folder, second);

        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));
    }

    [Fact]
    public void The_archive_holds_the_manifest_first_then_the_assets_sorted_under_their_full_paths()
    {
        var names = BundleBuilder.Build(SomeAssets().Folder, _source.BundleFile);

        using var zip = ZipFile.OpenRead(_source.BundleFile);
        // Sorting is ordinal, so Images and Materials come before a.bytes. The .sprite file gets
        // no entry of its own.
        Assert.Equal(
            ["manifest.json", "Assets/Data/common/Images/atlas.png", "Assets/Data/common/Images/quad.png",
             "Assets/Data/common/Materials/transparent.mat", "Assets/Data/common/a.bytes", "Assets/Data/common/b.txt"],
            zip.Entries.Select(e => e.FullName));
        Assert.Equal(zip.Entries.Skip(1).Select(e => e.FullName), names);
        // 1 January 1980 is the earliest date a zip entry can hold; a fixed date keeps the time of
        // the build out of the archive.
        Assert.All(zip.Entries, e => Assert.Equal(new DateTime(1980, 1, 1), e.LastWriteTime.DateTime));
        // The manifest and the already compressed images are stored as they are.
        Assert.Equal(zip.Entries[0].Length, zip.Entries[0].CompressedLength);
        // Index 2 is quad.png, after the manifest and atlas.png; equal lengths mean that no
        // compression was applied.
        Assert.Equal(zip.Entries[2].Length, zip.Entries[2].CompressedLength);
    }

    /// <summary>
    /// Null takes the default root, which ends in the source's name; an empty string means no
    /// prefix at all.
    /// </summary>
    [Theory]
    [InlineData(null, "Assets/Data/common/b.txt")]
    [InlineData("Assets/Data/resources", "Assets/Data/resources/b.txt")]
    [InlineData("", "b.txt")]
    public void Asset_paths_start_with_the_asset_root(string? root, string path)
    {
        _source.Add("b.txt", "bee");
        using var bundle = _source.Open(root);
        Assert.Equal([path], bundle.LoadAllAssetNames());
    }

    [Fact]
    public void Paths_with_spaces_quotes_and_other_scripts_load_back()
    {
        const string name = "Texts/问候 \"quoted\" & more.txt";
        using var bundle = _source.Add(name, "你好").Open();
        Assert.Equal(["Assets/Data/common/" + name], bundle.LoadAllAssetNames());
        Assert.Equal("你好", bundle.LoadAsset<TextAsset>("Assets/Data/common/" + name)!.Text);
    }

    [Fact]
    public void Hidden_files_and_the_output_itself_are_left_out()
    {
        // The content "x" is no valid image, so .hidden.png would fail the build if it were looked
        // at.
        _source.Add("b.txt", "bee").Add(".notes", "x").Add(".git/config", "x").Add("Images/.hidden.png", "x");
        var inside = Path.Combine(_source.Folder, "common.bundle");
        BundleBuilder.Build(_source.Folder, inside);
        // The second build finds the first one's output inside its own source folder, and must
        // neither pack nor refuse it.
        var names = BundleBuilder.Build(_source.Folder, inside);
        Assert.Equal(["Assets/Data/common/b.txt"], names);
    }

    /// <summary>
    /// Each row adds one faulty file to a folder that already holds note.txt and quad.png, and
    /// gives part of the expected message. The quad.png.sprite rectangle fails because x 1 + width
    /// 2 = 3 runs past the 2-pixel image. In a material, an unknown key (blend) and an unknown
    /// value (Screen) are both refused, not ignored.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { "movie.mp4", "data", "movie.mp4: no asset kind is built from this extension" },
        { "lonely.png.sprite", "{}", "there is no image 'lonely.png' for this sprite" },
        { "note.txt.sprite", "{}", "note.txt.sprite: only images can be sprites" },
        { "quad.png.sprite", """{"rect": {"x": 1, "y": 0, "width": 2, "height": 2}}""", "not inside its 2x2 image" },
        { "quad.png.sprite", """{"rectangle": {}}""", "not a sprite description" },
        { "broken.png", "not an image", "neither a PNG nor a JPEG image" },
        { "noise.ogg", "not a sound", "neither a WAV nor an OGG sound" },
        { "bad.mat", """{"blend": "Additive"}""", "The material 'bad' is not valid" },
        { "bad.mat", """{"blendMode": "Screen"}""", "The material 'bad' is not valid" },
        { "panel.node", """{"components": [{"fields": {}}]}""", "a component of node 'panel' has no type" },
        { "panel.node", """{"components": [{"type": "X", "fields": {"icon": {"$asset": "Assets/Data/common/missing.png"}}}]}""", "refers to 'Assets/Data/common/missing.png', which is not in the bundle" },
        { "panel.node", "[1, 2]", "The node template 'panel' is not valid" },
        { "NOTE.txt", "clash", "note.txt: has the same path as NOTE.txt when case is ignored" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Faulty_sources_fail_the_build_naming_every_problem_and_leave_the_old_bundle(string file, string content, string problem)
    {
        _source.Add("note.txt", "old").AddFixture("quad.png", "quad.png").Build();
        var before = File.ReadAllBytes(_source.BundleFile);
        // other.wmv is a second, unrelated fault. Both must appear in one message, so the builder
        // has to go on checking after the first problem.
        _source.Add(file, content).Add("other.wmv", "x");

        var e = Assert.Throws<InvalidDataException>(() => BundleBuilder.Build(_source.Folder, _source.BundleFile));

        Assert.Contains(problem, e.Message);
        Assert.Contains("other.wmv: no asset kind", e.Message);
        Assert.Equal(before, File.ReadAllBytes(_source.BundleFile));
        // The old bundle must be alone in its folder, so a failed build may leave no half-written
        // file behind.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(_source.BundleFile)!));
    }

    [Fact]
    public void A_missing_source_folder_is_refused()
    {
        Assert.Throws<DirectoryNotFoundException>(() => BundleBuilder.Build(_source.Scratch("nowhere"), _source.BundleFile));
    }
}
