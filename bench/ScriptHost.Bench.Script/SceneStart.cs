namespace TALVOR;

/// <summary>The bench script's entry type.</summary>
public static class SceneStart
{
    public static int Started;

    public static void GameStart() => Started += Bench.Kernel.Nop() + 1;
}
