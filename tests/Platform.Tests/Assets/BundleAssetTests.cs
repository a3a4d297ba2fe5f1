/*
 * Builds one bundle holding textures, sprites, texts, bytes, sounds, materials and a node
 * template, and checks that they come back with the right type and content. xUnit creates the
 * class anew for each test, so the constructor fills the source folder, opens the bundle and
 * starts an engine scope every time, and Dispose ends all three. The Assets table feeds the type
 * and name tests, while the tests of content load their paths from the same bundle.
 */
using Platform.Assets;
using Platform.Audio;
using Platform.Graphics;
using Platform.Scenes;
using Tests.Common;

namespace Platform.Tests.Assets;

/// <summary>Every asset kind built into a bundle and read back.</summary>
public sealed class BundleAssetTests : IDisposable
{
    /// <summary>
    /// The last folder is the name given to the BundleSource below, so the two have to change
    /// together.
    /// </summary>
    private const string Root = "Assets/Data/ui/";
    private readonly BundleSource _source = new("ui");
    private readonly EngineScope _e;
    private readonly AssetBundle _bundle;

    public BundleAssetTests()
    {
        _source
            .AddFixture("Images/quad.png", "quad.png")
            .AddFixture("Images/orange.jpg", "orange.jpg")
            .AddFixture("Images/atlas.png", "atlas.png")
            .Add("Images/atlas.png.sprite", """{"rect": {"x": 2, "y": 0, "width": 2, "height": 2}}""")
            .AddFixture("Images/whole.png", "quad.png")
            .Add("Images/whole.png.sprite", "{}")
            .Add("Texts/greeting.txt", "\uFEFFhello, 世界")
            .Add("Texts/config.json", """{"level": 3}""")
            .Add("Data/table.bytes", Enumerable.Range(0, 256).Select(i => (byte)i).ToArray())
            .AddFixture("Sounds/tone.wav", "tone.wav")
            .AddFixture("Sounds/tone.ogg", "tone.ogg")
            .Add("Materials/transparent.mat", """{"blendMode": "Additive", "tint": {"r": 1, "g": 0.5, "b": 0}}""")
            .Add("Materials/plain.mat", "{}")
            .Add("Templates/panel.node", """{"name": "Panel", "children": [{"name": "Label"}]}""");
        _bundle = _source.Open();
        _e = new EngineScope();
    }

    public void Dispose()
    {
        // The bundle was opened from the source's output, so it is closed before the source goes.
        _bundle.Dispose();
        _source.Dispose();
        _e.Dispose();
    }

    /// <summary>
    /// whole.png and plain.mat are left out here and added by hand in the name test. An asset added
    /// to the constructor has to appear in one of those two places, or the name test fails.
    /// </summary>
    public static TheoryData<string, Type> Assets => new()
    {
        { "Images/quad.png", typeof(Texture) },
        { "Images/orange.jpg", typeof(Texture) },
        { "Images/atlas.png", typeof(Sprite) },
        { "Texts/greeting.txt", typeof(TextAsset) },
        { "Texts/config.json", typeof(TextAsset) },
        { "Data/table.bytes", typeof(TextAsset) },
        { "Sounds/tone.wav", typeof(AudioClip) },
        { "Sounds/tone.ogg", typeof(AudioClip) },
        { "Materials/transparent.mat", typeof(Material) },
        { "Templates/panel.node", typeof(NodeTemplate) },
    };

    /// <summary>
    /// A new asset kind needs an entry here, or no test would notice another asset wrongly loading
    /// as it.
    /// </summary>
    private static readonly Type[] Kinds = [typeof(Texture), typeof(Sprite), typeof(TextAsset), typeof(AudioClip), typeof(Material), typeof(NodeTemplate)];

    [Theory]
    [MemberData(nameof(Assets))]
    public void Each_kind_loads_as_its_type_and_as_no_other(string path, Type type)
    {
        Assert.IsType(type, _bundle.LoadAsset(Root + path, type));
        // Without a type the bundle picks the asset's main one: Sprite, not Texture, for
        // atlas.png.
        Assert.IsType(type, _bundle.LoadAsset(Root + path));
        foreach (var other in Kinds.Where(k => k != type))
        {
            // A sprite also gives its texture.
            if (type == typeof(Sprite) && other == typeof(Texture)) continue;
            Assert.Null(_bundle.LoadAsset(Root + path, other));
        }
    }

    [Fact]
    public void Names_are_full_paths_under_the_folder_root_in_build_order_and_found_ignoring_case()
    {
        var names = _bundle.LoadAllAssetNames();
        // The table is in no sorted order, so the expected names are sorted here. Ordinal
        // comparison puts capitals before small letters.
        Assert.Equal(Assets.Select(a => Root + (string)a[0]).Concat([Root + "Images/whole.png", Root + "Materials/plain.mat"]).Order(StringComparer.Ordinal), names);
        Assert.All(names, n => Assert.DoesNotContain(".sprite", n));
        Assert.Same(_bundle.LoadAsset(Root + "Images/quad.png"), _bundle.LoadAsset("assets/data/UI/images/QUAD.png"));
        // The root is part of the name: a path without it finds nothing, and an unknown name gives
        // null, not an exception.
        Assert.Null(_bundle.LoadAsset("Images/quad.png"));
        Assert.Null(_bundle.LoadAsset(Root + "Images/missing.png"));
    }

    [Fact]
    public void Loading_twice_gives_the_same_object()
    {
        Assert.Same(_bundle.LoadAsset<Texture>(Root + "Images/quad.png"), _bundle.LoadAsset<Texture>(Root + "Images/quad.png"));
    }

    [Fact]
    public void Png_texture_is_readable_with_its_pixels_bottom_row_first()
    {
        var t = _bundle.LoadAsset<Texture>(Root + "Images/quad.png")!;
        Assert.Equal((2, 2, true, "quad"), (t.Width, t.Height, t.IsReadable, t.Name));
        Assert.Equal(Color.blue, t.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(255, 255, 255, 128), t.GetPixel(1, 0));
        Assert.Equal(Color.red, t.GetPixel(0, 1));
        Assert.Equal(Color.green, t.GetPixel(1, 1));
    }

    [Fact]
    public void Jpeg_texture_has_its_colour()
    {
        var t = _bundle.LoadAsset<Texture>(Root + "Images/orange.jpg")!;
        Assert.Equal((8, 8), (t.Width, t.Height));
        var c = t.GetPixel(4, 4);
        // JPEG is lossy, so each channel may be off by about 5 of 255 levels (0.02 × 255 = 5.1).
        // Alpha is exactly 1, as the format stores none.
        Assert.Equal(240 / 255f, c.r, 0.02f);
        Assert.Equal(128 / 255f, c.g, 0.02f);
        Assert.Equal(16 / 255f, c.b, 0.02f);
        Assert.Equal(1f, c.a);
    }

    [Fact]
    public void Sprite_has_its_rectangle_and_loads_as_its_texture_too()
    {
        var sprite = _bundle.LoadAsset<Sprite>(Root + "Images/atlas.png")!;
        Assert.Equal(new Rect(2, 0, 2, 2), sprite.Rect);
        Assert.Equal((4, 2), (sprite.Texture.Width, sprite.Texture.Height));
        // The texture stays whole at 4 pixels wide, and the rectangle selects columns 2..3 of it.
        Assert.Equal(new Color(0, 1, 1), sprite.Texture.GetPixel((int)sprite.Rect.x, 0));
        Assert.Same(sprite.Texture, _bundle.LoadAsset<Texture>(Root + "Images/atlas.png"));

        var whole = _bundle.LoadAsset<Sprite>(Root + "Images/whole.png")!;
        Assert.Equal(new Rect(0, 0, 2, 2), whole.Rect);
    }

    [Fact]
    public void Text_and_binary_assets_keep_their_content()
    {
        var text = _bundle.LoadAsset<TextAsset>(Root + "Texts/greeting.txt")!;
        Assert.Equal(("hello, 世界", "greeting"), (text.Text, text.Name));
        Assert.Equal("""{"level": 3}""", _bundle.LoadAsset<TextAsset>(Root + "Texts/config.json")!.Text);
        Assert.Equal(Enumerable.Range(0, 256).Select(i => (byte)i), _bundle.LoadAsset<TextAsset>(Root + "Data/table.bytes")!.Bytes);
    }

    [Fact]
    public void Wav_clip_holds_its_samples()
    {
        var clip = _bundle.LoadAsset<AudioClip>(Root + "Sounds/tone.wav")!;
        Assert.Equal((1, 8000, 8, "tone"), (clip.Channels, clip.Frequency, clip.FrameCount, clip.Name));
        // The samples include both ends of the 16-bit range, where a wrong scale or a careless
        // conversion would show first.
        Assert.Equal(new short[] { 0, 1000, -1000, 32767, -32768, 5, -5, 0 }, clip.Samples.ToArray());
    }

    [Fact]
    public void Ogg_clip_decodes_and_plays_or_is_skipped_without_a_device()
    {
        var clip = _bundle.LoadAsset<AudioClip>(Root + "Sounds/tone.ogg")!;
        Assert.Equal((2, 22050), (clip.Channels, clip.Frequency));
        // A quarter of a second at 22050 Hz is about 5512 frames; the tolerance allows some 220
        // more or fewer.
        Assert.Equal(0.25f, clip.Length, 0.01f);
        // The cast to int matters: Math.Abs on a short of -32768 throws an OverflowException. One
        // sample beyond 8000 shows that the clip is not silent.
        Assert.Contains(clip.Samples.ToArray(), s => Math.Abs((int)s) > 8000);
        clip.Play(0.1f);
        // With a device, whether the clip is still playing here depends on timing, so nothing is
        // asserted for that case.
        if (!AudioDevice.IsAvailable) Assert.False(clip.IsPlaying);
        clip.Stop();
    }

    [Fact]
    public void Material_has_its_blend_mode_and_tint_with_defaults_for_what_is_left_out()
    {
        var m = _bundle.LoadAsset<Material>(Root + "Materials/transparent.mat")!;
        // The file gives the tint no alpha, which therefore defaults to 1.
        Assert.Equal((BlendMode.Additive, new Color(1f, 0.5f, 0f, 1f), "transparent"), (m.BlendMode, m.Tint, m.Name));
        var plain = _bundle.LoadAsset<Material>(Root + "Materials/plain.mat")!;
        Assert.Equal((BlendMode.AlphaBlend, Color.white), (plain.BlendMode, plain.Tint));
    }

    [Theory]
    [InlineData(BlendMode.AlphaBlend)]
    [InlineData(BlendMode.Additive)]
    [InlineData(BlendMode.Multiply)]
    public void A_material_written_in_its_file_form_reads_back(BlendMode mode)
    {
        var json = MaterialFormat.Write(new Material(mode, new Color(0.25f, 0.5f, 1f, 0.75f)));
        // The mode is stored by name, so renaming a BlendMode member would make existing files
        // unreadable. The tint's values are exact in binary, so they can be compared without a
        // tolerance after the trip through text.
        Assert.Contains($"\"blendMode\": \"{mode}\"", json);
        var back = MaterialFormat.Read(System.Text.Encoding.UTF8.GetBytes(json));
        Assert.Equal((mode, new Color(0.25f, 0.5f, 1f, 0.75f)), (back.BlendMode, back.Tint));
    }

    [Fact]
    public void Node_template_instantiates_its_tree()
    {
        var template = _bundle.LoadAsset<NodeTemplate>(Root + "Templates/panel.node")!;
        var panel = Node.Instantiate(template);
        Assert.Equal("Panel", panel.name);
        Assert.Equal("Label", Assert.Single(panel.Children).name);
    }
}
