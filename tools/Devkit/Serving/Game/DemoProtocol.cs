using System.Text.Json;
using Platform.Core;
using TALVOR.Remote.Protocol;

namespace Devkit.Serving.Game;

/// <summary>
/// A small protocol to try a client against: "C2S_Echo" is answered with "S2C_Echo" carrying the same
/// data; "C2S_Chat" with <c>{"text": "..."}</c> is sent to every connected client as "S2C_Chat" with
/// <c>{"from": session id, "text": "..."}</c>. Anything else, and an operation whose handler fails, is
/// answered with "S2C_Error". A game adds its own operations by deriving and calling <see cref="Handle"/>.
/// </summary>
public class DemoProtocol : IGameProtocol
{
    public delegate ValueTask OperationHandler(GameSession session, string data);

    private const string TooLarge = "the answer would be over the client's frame cap or the server's send queue limit";
    private const string NotChat = "the data must be {\"text\": \"...\"}";
    private const string LoneSurrogate = "the text holds a lone surrogate (a \\ud800-\\udfff escape without its pair), which is no character";
    private const string Failed = "the server could not handle it";

    private readonly Dictionary<string, OperationHandler> _handlers = new(StringComparer.Ordinal);

    public DemoProtocol()
    {
        Handle("C2S_Echo", Echo);
        Handle("C2S_Chat", Chat);
    }

    /// <summary>Answers the operation named <paramref name="name"/> with <paramref name="handler"/>, replacing any earlier handler.</summary>
    protected void Handle(string name, OperationHandler handler) => _handlers[name] = handler;

    /// <summary>Hands the operation to its handler. A handler that throws gets its sender an "S2C_Error", and the exception goes on to the server's log.</summary>
    public async ValueTask OnOperationAsync(GameSession session, Operation operation)
    {
        string data = operation is OperationJson json ? json.mbody ?? "" : JsonUtility.ToJson(operation);
        if (!_handlers.TryGetValue(operation.OP, out var handler))
        {
            session.Send(Error(operation.OP, "unknown operation"));
            return;
        }
        try
        {
            await handler(session, data).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            session.Send(Error(operation.OP, Failed));
            throw;
        }
    }

    /// <summary>An "S2C_Error" naming the operation and what went wrong.</summary>
    protected static OperationJson Error(string op, string error) =>
        new() { OP = "S2C_Error", mbody = JsonUtility.ToJson(new ErrorData { op = op, error = error }) };

    private static ValueTask Echo(GameSession session, string data)
    {
        if (!session.Send(new OperationJson { OP = "S2C_Echo", mbody = data }))
            session.Send(Error("C2S_Echo", TooLarge));
        return ValueTask.CompletedTask;
    }

    private static ValueTask Chat(GameSession session, string data)
    {
        string? text = null;
        string problem = NotChat;
        try
        {
            using var document = JsonDocument.Parse(data);
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("text", out var member) && member.ValueKind == JsonValueKind.String)
                text = member.GetString();
        }
        catch (JsonException) { }
        // A string escape that is half a surrogate pair is valid JSON but no text: reading it throws.
        catch (InvalidOperationException) { problem = LoneSurrogate; }
        if (text is null)
        {
            session.Send(Error("C2S_Chat", problem));
            return ValueTask.CompletedTask;
        }
        if (!session.Server.Broadcast(new OperationJson { OP = "S2C_Chat", mbody = JsonUtility.ToJson(new ChatData { from = session.Id, text = text }) }))
            session.Send(Error("C2S_Chat", TooLarge));
        return ValueTask.CompletedTask;
    }

    private sealed class ErrorData
    {
        public string op = "";
        public string error = "";
    }

    private sealed class ChatData
    {
        public int from;
        public string text = "";
    }
}
