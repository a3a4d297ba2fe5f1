using Platform.Scenes;

namespace DemoGame;

/// <summary>
/// Gallery: images and a sound out of the downloaded bundles through <see cref="LoadAB"/>, with the
/// bundle uses the scene holds, and the texture helpers at work (copy and resize, blend, screen
/// capture). Everything lives in <see cref="GalleryController"/>.
/// </summary>
public static class GalleryScene
{
    public const string GalleryBundle = "gallery";
    public const string CommonBundle = "common";
    public const string SfxBundle = "sfx";

    public const string Planet = "Assets/Data/gallery/planet.png";
    public const string Nebula = "Assets/Data/gallery/nebula.png";
    public const string Horizon = "Assets/Data/gallery/horizon.png";
    /// <summary>The alpha-blend material that <see cref="TextureExtensions.BlendTexture"/> loads itself.</summary>
    public const string BlendMaterial = "Assets/Data/common/Materials/transparent.mat";
    public const string Chime = "Assets/Data/sfx/chime.wav";

    /// <summary>The bundles whose uses the scene shows, in the order of its table.</summary>
    public static readonly string[] Bundles = [GalleryBundle, CommonBundle, SfxBundle];

    public static void Build(Scene scene) => Ui.Screen("Gallery").AddComponent<GalleryController>();
}
