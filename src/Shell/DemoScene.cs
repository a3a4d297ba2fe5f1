using Platform;

namespace TALVOR;

/// <summary>The built-in scene that ./run shows until the launcher exists.</summary>
internal static class DemoScene
{
    public const string Name = "Demo";

    public static void Load(Engine engine)
    {
        engine.Scenes.Register(Name, Build);
        engine.Scenes.LoadScene(Name);
    }

    private static void Build(Scene scene)
    {
    }
}
