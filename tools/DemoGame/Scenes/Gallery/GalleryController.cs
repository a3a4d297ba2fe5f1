using System.Collections;
using Platform.Audio;
using Platform.Graphics;
using Platform.Scenes;
using Platform.Scripting;
using Platform.UI;

namespace DemoGame;

/// <summary>
/// The gallery's six cards: two images from bundle "gallery", a resized copy of the planet, the
/// horizon blended over the nebula, a thumbnail of the screen, the chime from bundle "sfx", and the
/// bundle uses the scene holds with buttons that take and give back one use. The texture helpers
/// draw on the GPU: without a window their cards say so. Every use is given back when the scene ends.
/// </summary>
public sealed class GalleryController : ScriptComponent
{
    /// <summary>What a texture-helper card shows when the engine runs without a window.</summary>
    public const string NeedsWindow = "needs a window";

    private static readonly Vec2 CardSize = new(400, 294);
    private static readonly int[] ResizeSides = [32, 64, 96];
    private const int WaveBars = 56;
    private const float WaveWidth = 336, WaveHeight = 96;

    private readonly BundleUses _uses = new();
    private readonly Dictionary<string, Text> _counts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Platform.UI.Button> _unloadButtons = new(StringComparer.Ordinal);

    private Texture? _planet, _nebula, _horizon;
    private AudioClip? _chime;
    // The textures this scene made itself, disposed with it.
    private Texture? _resized, _blended, _captured;

    private Slot _planetSlot = null!, _nebulaSlot = null!, _originalSlot = null!, _resizeSlot = null!, _blendSlot = null!, _captureSlot = null!;
    private Text _imagesStatus = null!, _resizeCaption = null!, _resizeStatus = null!, _blendStatus = null!, _captureStatus = null!;
    private Text _soundStatus = null!, _usesStatus = null!;
    private Node _wave = null!, _playhead = null!;
    private int _side = 1;
    private bool _imagesFailed;
    private float _playStarted = -1;

    /// <summary>How many uses of <paramref name="bundle"/> the scene holds now.</summary>
    public int Uses(string bundle) => _uses[bundle];

    /// <summary>The use count shown for <paramref name="bundle"/>, as "gallery: 2 uses".</summary>
    public string CountText(string bundle) => _counts[bundle].Content;

    /// <summary>What the resize, blend and capture cards show instead of a picture ("" while they show one).</summary>
    public string ResizeNote => _resizeSlot.Note.Content;
    public string BlendNote => _blendSlot.Note.Content;
    public string CaptureNote => _captureSlot.Note.Content;

    public string SoundStatus => _soundStatus.Content;

    /// <summary>The pictures the helpers made; null until made (and always without a window).</summary>
    public Texture? Resized => _resized;
    public Texture? Blended => _blended;
    public Texture? Captured => _captured;

    protected override void Start()
    {
        BuildImages();
        BuildResize();
        BuildBlend();
        BuildCapture();
        BuildSound();
        BuildUses();

        _planet = Load<Texture>(GalleryScene.GalleryBundle, GalleryScene.Planet, _imagesStatus);
        _nebula = Load<Texture>(GalleryScene.GalleryBundle, GalleryScene.Nebula, _imagesStatus);
        // The horizon is only an ingredient of the blend: LoadOnce holds the bundle just for the call.
        _horizon = LoadAB.Instance.LoadOnce<Texture>(GalleryScene.GalleryBundle, GalleryScene.Horizon);
        _chime = Load<AudioClip>(GalleryScene.SfxBundle, GalleryScene.Chime, _soundStatus);
        ShowPlanet();
        if (_nebula is not null) _nebulaSlot.Show(_nebula, _nebulaSlot.Size);
        DrawWave();

        Resize();
        Blend();
        StartRoutine(CaptureOnceDrawn());
    }

    protected override void Update()
    {
        if (_playStarted < 0 || _chime is null) return;
        float progress = (Time.time - _playStarted) / _chime.Length;
        if (progress >= 1)
        {
            _playStarted = -1;
            _playhead.Hide();
            return;
        }
        _playhead.localPosition = new Vec3(-WaveWidth / 2 + WaveWidth * progress, _playhead.localPosition.y, 0);
    }

    protected override void OnDestroy()
    {
        _chime?.Stop();
        _uses.ReleaseAll();
        _resized?.Dispose();
        _blended?.Dispose();
        _captured?.Dispose();
    }

    /// <summary>Takes one use of <paramref name="bundle"/> by loading one of its assets again.</summary>
    public void Load(string bundle)
    {
        switch (bundle)
        {
            case GalleryScene.GalleryBundle:
                // A bundle opened anew decodes its assets anew: show the planet that came back.
                var planet = Load<Texture>(bundle, GalleryScene.Planet, _usesStatus);
                if (planet is not null)
                {
                    _planet = planet;
                    ShowPlanet();
                }
                break;
            case GalleryScene.CommonBundle:
                Load<Material>(bundle, GalleryScene.BlendMaterial, _usesStatus);
                break;
            case GalleryScene.SfxBundle:
                _chime = Load<AudioClip>(bundle, GalleryScene.Chime, _usesStatus) ?? _chime;
                break;
            default:
                throw new ArgumentException($"The gallery shows no bundle '{bundle}'.", nameof(bundle));
        }
    }

    /// <summary>Gives back one use of <paramref name="bundle"/>, if the scene holds one.</summary>
    public void Unload(string bundle)
    {
        if (!_uses.Unload(bundle)) _usesStatus.Content = $"\"{bundle}\": no use held";
        else _usesStatus.Content = _uses[bundle] == 0 ? $"\"{bundle}\": every use given back" : $"\"{bundle}\": one use given back";
        _usesStatus.Color = Theme.Muted;
        ShowCounts();
    }

    /// <summary>Copies the planet with <see cref="TextureExtensions.Clone"/> and resizes the copy to the next size.</summary>
    public void Resize()
    {
        if (_planet is null)
        {
            _resizeSlot.Fail("no planet to copy", Theme.Bad);
            return;
        }
        int side = ResizeSides[_side];
        _side = (_side + 1) % ResizeSides.Length;
        RunOnGpu(_resizeSlot, () =>
        {
            var copy = _planet.Clone();
            copy.ReSizeTo(side, side);
            Replace(ref _resized, copy);
            _resizeSlot.Show(copy, new Vec2(side, side));
            _resizeCaption.Content = $"copy {side}×{side}";
            _resizeStatus.Content = $"Clone, then ReSizeTo({side}, {side})";
        });
    }

    /// <summary>Blends the horizon over a copy of the nebula through the material of bundle "common".</summary>
    public void Blend()
    {
        if (_nebula is null || _horizon is null)
        {
            _blendSlot.Fail("the nebula or the horizon is missing from bundle \"gallery\"", Theme.Bad);
            return;
        }
        RunOnGpu(_blendSlot, () =>
        {
            var canvas = _nebula.Clone();
            bool blended = false;
            try
            {
                blended = _uses.Blend(canvas, _horizon);
            }
            finally
            {
                ShowCounts();
                if (!blended) canvas.Dispose();
            }
            if (!blended)
            {
                _blendSlot.Fail("bundle \"common\" is not in the resource cache", Theme.Bad);
                return;
            }
            Replace(ref _blended, canvas);
            _blendSlot.Show(canvas, _blendSlot.Size);
            // BlendTexture keeps the use of "common" its material load took: one more per blend.
            _blendStatus.Content = "one more use of \"common\"";
        });
    }

    /// <summary>Captures the whole screen with <see cref="TextureExtensions.CaptureScreen"/> and shrinks it to a thumbnail.</summary>
    public void Capture()
    {
        RunOnGpu(_captureSlot, () =>
        {
            var shot = new Texture(1, 1, mipmaps: false);
            shot.CaptureScreen(new Rect(0, 0, Screen.width, Screen.height));
            // Fit the thumbnail into the slot, keeping the screen's shape.
            float scale = MathF.Min(_captureSlot.Size.x / Screen.width, _captureSlot.Size.y / Screen.height);
            int width = Math.Max(1, (int)(Screen.width * scale)), height = Math.Max(1, (int)(Screen.height * scale));
            shot.ReSizeTo(width, height);
            Replace(ref _captured, shot);
            _captureSlot.Show(shot, new Vec2(width, height));
            _captureStatus.Content = $"{Screen.width}×{Screen.height} → {width}×{height}";
        });
    }

    /// <summary>Plays the chime; without an audio device the clip plays nothing, and the card says so.</summary>
    public void PlayChime()
    {
        if (_chime is null || _chime.IsReleased)
        {
            _soundStatus.Content = "no chime loaded: take a use of \"sfx\" first";
            _soundStatus.Color = Theme.Bad;
            return;
        }
        _chime.Play();
        _soundStatus.Color = Theme.Muted;
        if (AudioDevice.IsAvailable)
        {
            _soundStatus.Content = "playing";
            _playStarted = Time.time;
            _playhead.Show();
        }
        else
        {
            _soundStatus.Content = "no audio device: nothing to hear";
        }
    }

    private void ShowPlanet()
    {
        if (_planet is null) return;
        _planetSlot.Show(_planet, new Vec2(128, 128));
        _originalSlot.Show(_planet, new Vec2(128, 128));
    }

    private IEnumerator CaptureOnceDrawn()
    {
        yield return null;
        Capture();
    }

    /// <summary>
    /// Runs a texture helper for <paramref name="slot"/>. Headless, the helpers refuse with an
    /// <see cref="InvalidOperationException"/>: the slot then says it needs a window.
    /// </summary>
    private static void RunOnGpu(Slot slot, Action work)
    {
        try
        {
            work();
        }
        catch (InvalidOperationException) when (GraphicsDevice.Current is null)
        {
            slot.Fail(NeedsWindow, Theme.Muted);
        }
        catch (InvalidOperationException e)
        {
            slot.Fail(e.Message, Theme.Bad);
        }
    }

    private static void Replace(ref Texture? field, Texture texture)
    {
        field?.Dispose();
        field = texture;
    }

    /// <summary>Loads through <see cref="BundleUses"/>, refreshes the counts and reports a failure on <paramref name="status"/>.</summary>
    private T? Load<T>(string bundle, string asset, Text status) where T : class
    {
        int before = _uses[bundle];
        var loaded = _uses.Load<T>(bundle, asset);
        ShowCounts();
        if (loaded is null)
        {
            status.Content = _uses[bundle] == before
                ? $"bundle \"{bundle}\" is not in the resource cache"
                : $"\"{Path.GetFileName(asset)}\" is not in bundle \"{bundle}\"";
            status.Color = Theme.Bad;
            if (status == _imagesStatus) _imagesFailed = true;
        }
        else if (status == _usesStatus)
        {
            status.Content = $"\"{bundle}\": {Path.GetFileName(asset)} loaded, one use taken";
            status.Color = Theme.Muted;
        }
        return loaded;
    }

    private void ShowCounts()
    {
        foreach (var bundle in GalleryScene.Bundles)
        {
            int uses = _uses[bundle];
            _counts[bundle].Content = $"{bundle}: {uses} {(uses == 1 ? "use" : "uses")}";
            _counts[bundle].Color = uses > 0 ? Theme.Ink : Theme.Muted;
            _unloadButtons[bundle].Interactable = uses > 0;
        }
        if (!_imagesFailed)
            _imagesStatus.Content = _uses[GalleryScene.GalleryBundle] > 0
                ? "the bundle stays open while the scene holds a use"
                : "every use given back: the loaded images stay usable";
    }

    // ----- The cards: three across, two down, under the heading bar.

    private Node Card(string name, int column, int row, string title, string note)
    {
        var card = Ui.Card(Node, name, new Vec2(-420 + column * 420, 121 - row * 314), CardSize);
        Ui.Label(card, "Title", title, new Vec2(0, 116), new Vec2(360, 32), Theme.BodySize, Theme.Ink, TextAlignment.MiddleLeft);
        Ui.Label(card, "Note", note, new Vec2(0, 88), new Vec2(360, 24), Theme.SmallSize, Theme.Muted, TextAlignment.MiddleLeft);
        return card;
    }

    private static Text Caption(Node card, string name, string content, Vec2 position, float width) =>
        Ui.Label(card, name, content, position, new Vec2(width, 24), Theme.SmallSize, Theme.Muted);

    private static Text Status(Node card, float x = 0, float width = 360, TextAlignment alignment = TextAlignment.MiddleLeft) =>
        Ui.Label(card, "Status", "", new Vec2(x, -118), new Vec2(width, 24), Theme.SmallSize, Theme.Muted, alignment);

    private static Node SmallButton(Node card, string name, string caption, Vec2 position, float width, Action onClick) =>
        Ui.Button(card, name, caption, position, new Vec2(width, 38), Theme.Secondary, onClick);

    private void BuildImages()
    {
        var card = Card("Images", 0, 0, "From a bundle", "LoadAB: two textures of bundle \"gallery\"");
        _planetSlot = new Slot(card, "Planet", new Vec2(-116, -10), new Vec2(128, 128));
        _nebulaSlot = new Slot(card, "Nebula", new Vec2(72, -10), new Vec2(216, 122));
        Caption(card, "PlanetName", "planet.png", new Vec2(-116, -88), 128);
        Caption(card, "NebulaName", "nebula.png", new Vec2(72, -88), 216);
        _imagesStatus = Status(card);
    }

    private void BuildResize()
    {
        var card = Card("Resize", 1, 0, "Clone · ReSizeTo", "a copy of the planet, resized on the GPU");
        _originalSlot = new Slot(card, "Original", new Vec2(-90, -10), new Vec2(128, 128));
        _resizeSlot = new Slot(card, "Copy", new Vec2(90, -10), new Vec2(128, 128));
        Caption(card, "OriginalName", "original 128×128", new Vec2(-90, -88), 160);
        _resizeCaption = Caption(card, "CopyName", "copy", new Vec2(90, -88), 160);
        SmallButton(card, "Again", "Next size", new Vec2(-115, -118), 130, Resize);
        _resizeStatus = Status(card, 75, 210, TextAlignment.MiddleRight);
    }

    private void BuildBlend()
    {
        var card = Card("Blend", 2, 0, "BlendTexture", "the horizon over the nebula, alpha-blended");
        _blendSlot = new Slot(card, "Result", new Vec2(0, -6), new Vec2(256, 144));
        SmallButton(card, "Again", "Blend again", new Vec2(-115, -118), 130, Blend);
        _blendStatus = Status(card, 75, 210, TextAlignment.MiddleRight);
    }

    private void BuildCapture()
    {
        var card = Card("Capture", 0, 1, "CaptureScreen", "the screen as the camera draws it, shrunk");
        _captureSlot = new Slot(card, "Thumbnail", new Vec2(0, -6), new Vec2(256, 144));
        SmallButton(card, "Again", "Capture", new Vec2(-115, -118), 130, Capture);
        _captureStatus = Status(card, 75, 210, TextAlignment.MiddleRight);
    }

    private void BuildSound()
    {
        var card = Card("Sound", 1, 1, "Sound", "chime.wav of bundle \"sfx\", an AudioClip");
        var wave = Ui.Rect(card, "Wave", new Vec2(0, -6), new Vec2(WaveWidth + 24, WaveHeight + 24), Theme.Backdrop);
        wave.RaycastTarget = false;
        _wave = wave.Node;
        var playhead = Ui.Rect(_wave, "Playhead", new Vec2(-WaveWidth / 2, 0), new Vec2(2, WaveHeight + 12), Theme.Ink);
        playhead.RaycastTarget = false;
        _playhead = playhead.Node;
        _playhead.Hide();
        SmallButton(card, "Play", "Play chime", new Vec2(-115, -118), 130, PlayChime);
        _soundStatus = Status(card, 75, 210, TextAlignment.MiddleRight);
    }

    private void BuildUses()
    {
        var card = Card("Uses", 2, 1, "Bundle uses", "what this scene holds through LoadAB");
        for (int i = 0; i < GalleryScene.Bundles.Length; i++)
        {
            var bundle = GalleryScene.Bundles[i];
            float y = 44 - i * 54;
            _counts[bundle] = Ui.Label(card, "Count_" + bundle, "", new Vec2(-90, y), new Vec2(180, 32), Theme.BodySize, Theme.Ink,
                TextAlignment.MiddleLeft);
            SmallButton(card, "Load_" + bundle, "Load", new Vec2(46, y), 84, () => Load(bundle));
            var unload = SmallButton(card, "Unload_" + bundle, "Unload", new Vec2(136, y), 88, () => Unload(bundle));
            _unloadButtons[bundle] = unload.GetComponent<Platform.UI.Button>()!;
        }
        _usesStatus = Status(card);
        _usesStatus.Content = "at 0 uses LoadAB closes the bundle";
        ShowCounts();
    }

    /// <summary>The waveform of the chime: the loudest sample of each slice as a bar.</summary>
    private void DrawWave()
    {
        if (_chime is null) return;
        var samples = _chime.Samples;
        int slice = Math.Max(1, samples.Length / WaveBars);
        float step = WaveWidth / WaveBars;
        for (int bar = 0; bar < WaveBars && bar * slice < samples.Length; bar++)
        {
            int peak = 0;
            foreach (var s in samples.Slice(bar * slice, Math.Min(slice, samples.Length - bar * slice))) peak = Math.Max(peak, Math.Abs((int)s));
            float height = MathF.Max(2, WaveHeight * peak / 32768f);
            var rect = Ui.Rect(_wave, "Bar", new Vec2(-WaveWidth / 2 + step * (bar + 0.5f), 0), new Vec2(step - 2, height), Theme.Accent);
            rect.RaycastTarget = false;
        }
        _playhead.SetAsLastSibling();
        _soundStatus.Content = $"{_chime.Length:0.00} s · {_chime.Frequency} Hz";
    }

    /// <summary>A dark frame for a picture, with a note in its middle while it has none.</summary>
    private sealed class Slot
    {
        private readonly Image _picture;

        public Slot(Node parent, string name, Vec2 position, Vec2 size)
        {
            Size = size;
            var frame = Ui.Rect(parent, name, position, size, Theme.Backdrop);
            frame.RaycastTarget = false;
            _picture = Ui.Rect(frame.Node, "Picture", Vec2.zero, size, Color.white);
            _picture.RaycastTarget = false;
            _picture.Node.Hide();
            Note = Ui.Label(frame.Node, "Note", "", Vec2.zero, new Vec2(size.x - 16, size.y - 16), Theme.SmallSize, Theme.Muted);
            Note.Wrap = true;
        }

        public Vec2 Size { get; }
        public Text Note { get; }

        /// <summary>Shows <paramref name="texture"/> at <paramref name="size"/>, centred.</summary>
        public void Show(Texture texture, Vec2 size)
        {
            _picture.Texture = texture;
            _picture.Node.Size = size;
            _picture.Node.Show();
            Note.Content = "";
        }

        public void Fail(string text, Color colour)
        {
            _picture.Node.Hide();
            Note.Content = text;
            Note.Color = colour;
        }
    }
}
