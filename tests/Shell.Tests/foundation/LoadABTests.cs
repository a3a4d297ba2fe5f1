/*
 * Tests LoadAB, which opens asset bundles from the cache folder and counts their uses by name.
 * LoadABManifest and the plain asset loads add a use, UnloadABManifest takes one away and closes
 * the bundle at zero, while the immediate unload and ClearABManifest close it whatever the count.
 * LoadOnce gives back its own use before it returns. Because LoadAB.Instance is shared between
 * tests, the fixture clears it before and after each one, and builds a fresh "ui" bundle within
 * the engine's scope.
 */
using Platform.Assets;
using Tests.Common;

namespace Shell.Tests.foundation;

[Collection("Engine")]
public sealed class LoadABTests : IDisposable
{
    private const string Root = "Assets/Data/ui/";
    private const string Hello = Root + "hello.txt";

    private readonly EngineScope _e = new();
    /// <summary>
    /// Initialised after _e, as fields are set in the order written, so the engine already runs
    /// when Instance is read.
    /// </summary>
    private readonly LoadAB _ab = LoadAB.Instance;

    public LoadABTests()
    {
        // Closes whatever is still open before the file "ui" is written anew; a bundle left open
        // would be served in place of the new file.
        _ab.ClearABManifest();
        CacheBundles.Build("ui", Root, ("hello.txt", "hello"), ("sub/deep.txt", "deep"));
    }

    public void Dispose()
    {
        // Comes before the engine's disposal, so the bundles are closed while the engine still
        // exists.
        _ab.ClearABManifest();
        _e.Dispose();
    }

    [Theory]
    [InlineData("ui")]
    [InlineData("packs/ui.bundle")]
    public void A_bundle_name_is_a_file_in_the_cache_folder_of_the_data_directory(string name)
    {
        var expected = App.persistentDataPath + Path.DirectorySeparatorChar + "dcache" + Path.DirectorySeparatorChar + name;
        Assert.Equal(expected, _ab.GetABpath(name));
        Assert.Equal("dcache", _ab.CachePath);
    }

    [Fact]
    public void Two_loads_open_the_file_once_and_the_second_unload_releases_it()
    {
        var first = _ab.LoadABManifest("ui");
        var second = _ab.LoadABManifest("ui");

        Assert.NotNull(first);
        // The second load returns the bundle already open and only raises the count, hence one
        // open file with two uses.
        Assert.Same(first, second);
        Assert.Equal((1, 2), (_ab.OpenCount, _ab.UseCount("ui")));

        _ab.UnloadABManifest("ui");
        // The count fell from 2 to 1, so the first holder's bundle must still work.
        Assert.True(first.IsOpen);
        Assert.Equal(1, _ab.UseCount("ui"));

        _ab.UnloadABManifest("ui");
        Assert.False(first.IsOpen);
        Assert.Equal((0, 0), (_ab.OpenCount, _ab.UseCount("ui")));

        _ab.UnloadABManifest("ui");  // no longer open: nothing happens
        Assert.Equal(0, _ab.OpenCount);
    }

    [Fact]
    public void An_immediate_unload_releases_whatever_the_count()
    {
        var bundle = _ab.LoadABManifest("ui")!;
        _ab.LoadABManifest("ui");
        _ab.LoadABManifest("ui");

        _ab.UnloadABManifestImmediate("ui");
        // Three uses were outstanding. Their holders are now left with a closed bundle, so this
        // call is only for code that knows nobody needs it.
        Assert.False(bundle.IsOpen);
        Assert.Equal((0, 0), (_ab.OpenCount, _ab.UseCount("ui")));

        _ab.UnloadABManifestImmediate("ui");
        Assert.Equal(0, _ab.OpenCount);
    }

    [Fact]
    public void Each_asset_load_holds_the_bundle_until_it_is_unloaded()
    {
        // The caller gets the asset and not the bundle, but each call still adds a use that must
        // be unloaded by name.
        for (int i = 0; i < 3; i++)
            Assert.Equal("hello", LoadAB.LoadAssetInPath<TextAsset>("ui", Hello)!.Text);

        Assert.Equal(3, _ab.UseCount("ui"));
        // The static and the instance form return the same object, and both count: 3 + 2 = 5.
        Assert.Same(LoadAB.LoadAssetInPath("ui", Hello, typeof(TextAsset)), _ab.LoadAssetAtPath<TextAsset>("ui", Hello));
        Assert.Equal(5, _ab.UseCount("ui"));
    }

    [Fact]
    public void Clear_releases_every_bundle_and_the_next_load_opens_the_file_again()
    {
        _ab.ClearABManifest();  // empty: nothing to do
        Assert.Equal(0, _ab.OpenCount);

        CacheBundles.Build("other", "Assets/Data/other/", ("a.txt", "a"));
        var ui = _ab.LoadABManifest("ui")!;
        var other = _ab.LoadABManifest("other")!;
        // "other" now has two uses, which shows that clearing does not just take one away.
        _ab.LoadABManifest("other");

        _ab.ClearABManifest();
        Assert.False(ui.IsOpen);
        Assert.False(other.IsOpen);
        Assert.Equal((0, 0, 0), (_ab.OpenCount, _ab.UseCount("ui"), _ab.UseCount("other")));

        var reopened = _ab.LoadABManifest("ui");
        // The closed object isn't revived; a new one is made and its count starts again at 1.
        Assert.NotSame(ui, reopened);
        Assert.True(reopened!.IsOpen);
        Assert.Equal(1, _ab.UseCount("ui"));
    }

    [Fact]
    public void LoadOnce_releases_the_bundle_when_the_load_itself_fails()
    {
        // The cast picks the overload taking a Type and not the one taking a type name. The null
        // makes the load throw once the bundle is involved, and its use must be given back all the
        // same.
        Assert.ThrowsAny<ArgumentException>(() => _ab.LoadOnce("ui", Hello, (Type)null!));
        Assert.Equal((0, 0), (_ab.OpenCount, _ab.UseCount("ui")));
    }

    public static TheoryData<string> LoadOnceForms => new() { "type", "type name", "any type", "generic" };

    /// <summary>
    /// Routes one test through the four LoadOnce overloads, so that each has to keep the same
    /// counting rule. The generic overload is the default arm.
    /// </summary>
    private object? LoadOnce(string form, string path) => form switch
    {
        "type" => _ab.LoadOnce("ui", path, typeof(TextAsset)),
        "type name" => _ab.LoadOnce("ui", path, "Platform.Assets.TextAsset, Platform"),
        "any type" => _ab.LoadOnce("ui", path),
        _ => _ab.LoadOnce<TextAsset>("ui", path),
    };

    [Theory]
    [MemberData(nameof(LoadOnceForms))]
    public void Load_once_releases_a_bundle_nobody_holds_and_the_asset_stays_usable(string form)
    {
        var asset = (TextAsset?)LoadOnce(form, Root + "sub/deep.txt");

        Assert.Equal(0, _ab.OpenCount);
        // With the bundle closed and its file gone, the text can only come from the asset in
        // memory.
        File.Delete(_ab.GetABpath("ui"));
        Assert.Equal("deep", asset!.Text);
    }

    [Theory]
    [MemberData(nameof(LoadOnceForms))]
    public void Load_once_leaves_a_held_bundle_open_with_its_count(string form)
    {
        // Two uses are held. LoadOnce may add its own for a moment but must end at 2 again, not at
        // 0 or 3.
        var held = _ab.LoadABManifest("ui")!;
        _ab.LoadABManifest("ui");

        Assert.Equal("hello", ((TextAsset?)LoadOnce(form, Hello))!.Text);
        Assert.True(held.IsOpen);
        Assert.Equal(2, _ab.UseCount("ui"));
    }

    /// <summary>
    /// System.Object succeeds because a text asset is an object too. "LoadAB" does name a type, so
    /// there is no warning, but the asset isn't one and the result is null.
    /// </summary>
    [Theory]
    [InlineData("System.Object", "hello")]                          // the core library
    [InlineData("Platform.Assets.TextAsset, Platform", "hello")]    // qualified by its assembly
    [InlineData("LoadAB", null)]                                     // the shell's own type: not what the asset is
    public void A_type_name_is_looked_up_in_the_shell_then_as_given(string type, string? expected)
    {
        using var log = Log.Capture();
        Assert.Equal(expected, (_ab.LoadOnce("ui", Hello, type) as TextAsset)?.Text);
        Assert.Empty(log.Warnings);
    }

    /// <summary>
    /// Looking up these names fails in different ways, some of which make .NET's type lookup throw
    /// instead of returning null. The result has to be the same for all: null, a warning and no
    /// open bundle.
    /// </summary>
    [Theory]
    [InlineData("Platform.Assets.TextAsset")]   // neither in the shell nor in the core library
    [InlineData("No.Such.Type, NoSuchAssembly")]
    [InlineData("No.Such.Type, Bad Assembly=Name")]                              // not an assembly name
    [InlineData("System.Collections.Generic.List`1[[System.Int32],[System.Int32]]")]  // wrong number of type arguments
    [InlineData("System.Span`1[System.Byte][]")]                                 // a type that cannot exist
    [InlineData("")]
    [InlineData(" ")]
    [InlineData(null)]
    public void A_type_name_that_names_no_type_loads_nothing_with_a_warning(string? type)
    {
        using var log = Log.Capture();
        Assert.Null(_ab.LoadOnce("ui", Hello, type!));
        // A null name is printed as nothing, so the warning then contains just the two quotes.
        Assert.Contains(log.Warnings, w => w.Contains($"'{type}'"));
        Assert.Equal(0, _ab.OpenCount);
    }

    [Fact]
    public void Only_the_typed_load_warns_about_a_missing_asset()
    {
        using var log = Log.Capture();
        // These three forms return null silently; the generic LoadAssetAtPath and LoadAssetInPath
        // are the ones that log.
        Assert.Null(_ab.LoadAssetAtPath("ui", Root + "none.txt", typeof(TextAsset)));
        Assert.Null(_ab.LoadOnce("ui", Root + "none.txt"));
        Assert.Null(_ab.LoadOnce<TextAsset>("ui", Root + "none.txt"));
        Assert.Empty(log.Warnings);

        Assert.Null(_ab.LoadAssetAtPath<TextAsset>("ui", Root + "none.txt"));
        Assert.Null(LoadAB.LoadAssetInPath<Platform.Graphics.Texture>("ui", Hello));  // there, but of another type
        // The whole list is compared, so there are exactly two warnings, in call order. An asset
        // of the wrong type is reported in the same words as a missing one.
        Assert.Equal(new[] { $"bundle.LoadAsset Error:  ui -> {Root}none.txt", $"bundle.LoadAsset Error:  ui -> {Hello}" }, log.Warnings);
    }

    [Fact]
    public void The_two_resource_loads_read_their_own_bundles_and_prefixes()
    {
        CacheBundles.Build("resource", "Assets/Data/resource/", ("cfg/a.txt", "from resource"));
        CacheBundles.Build("resources", "Assets/Data/resources/", ("cfg/a.txt", "from resources"));

        // The overload decides the bundle: the form with a Type argument reads "resource", the
        // generic one "resources". The same relative path therefore gives two different assets.
        Assert.Equal("from resource", ((TextAsset?)LoadAB.ResourceLoad("cfg/a.txt", typeof(TextAsset)))!.Text);
        Assert.Equal("from resources", LoadAB.ResourceLoad<TextAsset>("cfg/a.txt")!.Text);
        // Both loads keep their use, so the caller has to unload the bundle later.
        Assert.Equal((1, 1), (_ab.UseCount("resource"), _ab.UseCount("resources")));
    }

    public static TheoryData<string, byte[]?> BadFiles => new()
    {
        { "missing", null },
        { "damaged", "not a bundle"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bundle_file_that_cannot_be_opened_leaves_no_entry(string name, byte[]? content)
    {
        var path = _ab.GetABpath(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // For "missing" the content is null and only the folder exists; for "damaged" there is a
        // file that can't be read as a bundle.
        if (content is not null) File.WriteAllBytes(path, content);
        using var log = Log.Capture();

        Assert.Null(_ab.LoadABManifest(name));
        Assert.Contains(log.Warnings, w => w.Contains(path));
        Assert.Null(_ab.LoadAssetAtPath(name, "Assets/Data/x/a.txt", typeof(TextAsset)));
        Assert.Null(_ab.LoadAssetAtPath<TextAsset>(name, "Assets/Data/x/a.txt"));
        Assert.Contains($"bundle.LoadAsset Error:  {name} -> Assets/Data/x/a.txt", log.Warnings);
        Assert.Null(_ab.LoadOnce(name, "Assets/Data/x/a.txt"));
        // None of the failed loads may leave a count behind, or a later unload would act on a
        // bundle that never opened.
        Assert.Equal((0, 0), (_ab.OpenCount, _ab.UseCount(name)));
        // Unloading a name without an entry is allowed and does nothing.
        _ab.UnloadABManifest(name);
        _ab.UnloadABManifestImmediate(name);
        _ab.ClearABManifest();

        // Once the file is there, the next load opens it.
        CacheBundles.Build(name, "Assets/Data/x/", ("a.txt", "now here"));
        // A failure isn't remembered: the file is tried again, and the count starts at 1.
        Assert.Equal("now here", _ab.LoadAssetAtPath<TextAsset>(name, "Assets/Data/x/a.txt")!.Text);
        Assert.Equal(1, _ab.UseCount(name));
    }
}
