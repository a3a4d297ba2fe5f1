namespace Game;

/// <summary>What the script did, as information lines starting with "script ", for the tests to read.</summary>
internal static class Trace
{
    public static void Write(string what) => Log.Info("script " + what);
}
