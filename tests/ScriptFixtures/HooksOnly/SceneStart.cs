namespace TALVOR;

/// <summary>An entry type without GameStart: only a scene hook.</summary>
public static class SceneStart
{
    public static void Start_Battle() => Log.Info("script Start_Battle");
}
