/*
 * An entry type whose GameStart always throws, using an exception type of its own.
 */
namespace TALVOR;

public sealed class StartFailedException(string message) : Exception(message);

/// <summary>An entry method that fails.</summary>
public static class SceneStart
{
    public static void GameStart() => throw new StartFailedException("the game could not start");
}
