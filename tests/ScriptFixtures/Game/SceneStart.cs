using Game;

namespace TALVOR;

/// <summary>The entry type: the game's start and one hook per scene.</summary>
public static class SceneStart
{
    public static void GameStart() => Trace.Write("GameStart");

    public static void Start_Battle() => Trace.Write("Start_Battle");

    public static void Start_Town() => Trace.Write("Start_Town");

    // Takes a parameter, so it is not the hook of the scene "Shop".
    public static void Start_Shop(int door) => Trace.Write("Start_Shop " + door);
}
