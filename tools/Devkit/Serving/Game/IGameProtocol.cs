using TALVOR.Remote.Protocol;

namespace Devkit.Serving.Game;

/// <summary>
/// The game operations a game server answers. Heartbeat answers are handled by the server itself;
/// every other operation a client sends comes here, one at a time per client and concurrently across
/// clients, so an implementation must be safe to call from several threads.
/// </summary>
public interface IGameProtocol
{
    ValueTask OnOperationAsync(GameSession session, Operation operation);
}
