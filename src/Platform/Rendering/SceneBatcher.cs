using Platform.Graphics;

namespace Platform.Rendering;

/// <summary>Builds the draw list of the interface trees of every loaded scene, in hierarchy order.</summary>
public static class SceneBatcher
{
    public static void Build(SceneManager scenes, DrawList into, Vec2 screenSize)
    {
        into.Clear();
    }
}
