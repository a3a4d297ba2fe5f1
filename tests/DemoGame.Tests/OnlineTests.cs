using System.Net;
using Devkit.Serving.Game;
using Microsoft.Extensions.Logging.Abstractions;

namespace DemoGame.Tests;

/// <summary>The online scene against the devkit's game server on loopback: chat, echo, the loss of the server and the way back.</summary>
[Collection("Engine")]
public sealed class OnlineTests
{
    private static GameServer StartServer(int port = 0) =>
        Task.Run(() => GameServer.Start(new IPEndPoint(IPAddress.Loopback, port), new DemoProtocol(), TimeSpan.FromSeconds(1), NullLogger.Instance)).GetAwaiter().GetResult();

    private static void Stop(GameServer server) => Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();

    // The client's heartbeat watch runs on game time and the server on the real clock: waits step
    // frames of no time, so a watch of 45 s never outruns a server that beats every second.
    [Fact]
    public void ItChatsAndEchoesShowsTheLossOfTheServerAndReconnects()
    {
        using var rig = DemoRig.StartAtMenu();
        var server = StartServer();
        int port = server.Endpoint.Port;
        try
        {
            // The scene's address is a field of the script, for tests like this one.
            ScriptHost.ADmainInstance.FindType("DemoGame.OnlineScene")!.GetField("Port")!.SetValue(null, port);
            DemoRig.Click(rig, "Buttons/Online");
            DemoRig.WaitForScene(rig, "Online");
            rig.StepUntil(() => DemoRig.TextAt("Connection/State") == "NetConnected", "the connection", dt: 0);

            DemoRig.Click(rig, "Chat/Say0");
            rig.StepUntil(() => DemoRig.TextAt("Chat/Messages/Text0") == "Hello!", "the chat line to come back", dt: 0);
            Assert.StartsWith("#", DemoRig.TextAt("Chat/Messages/From0"));

            DemoRig.Click(rig, "Connection/Echo");
            rig.StepUntil(() => DemoRig.TextAt("Connection/EchoTime").StartsWith("round trip ", StringComparison.Ordinal), "the echo", dt: 0);
            Assert.EndsWith(" ms", DemoRig.TextAt("Connection/EchoTime"));
            rig.StepUntil(() => DemoRig.TextAt("Connection/Heartbeat").StartsWith("last heartbeat", StringComparison.Ordinal), "a heartbeat", dt: 0);

            Stop(server);
            rig.StepUntil(() => DemoRig.TextAt("Connection/State") == "NetClosed", "the loss to show", dt: 0);
            Assert.StartsWith("ConnLost", DemoRig.TextAt("Connection/Detail"));

            server = StartServer(port);
            DemoRig.Click(rig, "Connection/Connect");
            rig.StepUntil(() => DemoRig.TextAt("Connection/State") == "NetConnected", "the connection to come back", dt: 0);
        }
        finally
        {
            Stop(server);
        }
    }
}
