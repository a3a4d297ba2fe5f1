using Platform.Scenes;

namespace DemoGame;

/// <summary>
/// Online: a connection to the game server with its state as it changes, a chat of canned lines,
/// an echo round trip and the server's heartbeat. Everything lives in <see cref="OnlineLobby"/>.
/// </summary>
public static class OnlineScene
{
    /// <summary>The devkit's game server on this machine ("devkit serve" listens there by default).</summary>
    public const string GameServerHost = "127.0.0.1";
    public const int GameServerPort = 8602;

    /// <summary>Where the scene connects; a test points these at a server of its own before loading the scene.</summary>
    public static string Host = GameServerHost;
    public static int Port = GameServerPort;

    public static void Build(Scene scene) => Ui.Screen("Online").AddComponent<OnlineLobby>();
}
