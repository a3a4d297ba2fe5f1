namespace TALVOR;

/// <summary>An entry method that never returns.</summary>
public static class SceneStart
{
    public static void GameStart()
    {
        while (true) Thread.Sleep(100);
    }
}
