using Platform;

namespace TALVOR;

/// <summary>The entry type of the placeholder game.</summary>
public static class SceneStart
{
    public static void GameStart() => Log.Info("Placeholder game started.");
}
