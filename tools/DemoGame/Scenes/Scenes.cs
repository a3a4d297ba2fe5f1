using Platform.Hosting;
using Platform.Scenes;

namespace DemoGame;

/// <summary>The game's scenes by name, registered with the engine's scene manager.</summary>
public static class Scenes
{
    public const string Menu = "Menu";
    public const string Play = "Play";
    public const string Curves = "Curves";
    public const string Online = "Online";
    public const string Gallery = "Gallery";
    public const string Settings = "Settings";

    /// <summary>Every scene with its builder, in menu order after the menu itself.</summary>
    public static readonly (string Name, Action<Scene> Build)[] All =
    [
        (Menu, MenuScene.Build),
        (Play, PlayScene.Build),
        (Curves, CurvesScene.Build),
        (Online, OnlineScene.Build),
        (Gallery, GalleryScene.Build),
        (Settings, SettingsScene.Build),
    ];

    public static void RegisterAll()
    {
        foreach (var (name, build) in All) Engine.Current.Scenes.Register(name, build);
    }

    /// <summary>Loads a scene at the end of the frame, replacing the current one.</summary>
    public static void Load(string name) => Engine.Current.Scenes.LoadScene(name);
}
