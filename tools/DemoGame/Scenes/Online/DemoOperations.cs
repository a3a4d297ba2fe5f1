using System.Text.Json;
using System.Text.Json.Serialization;
using TALVOR.Remote.Protocol;

namespace DemoGame;

// The devkit's demo protocol, one class per operation. An operation's name is its OP and its public
// fields are its data: the client sends `{"C2S_Chat":{"text":"gg"}}` for a C2S_Chat with text "gg".

/// <summary>A chat line for everyone on the server.</summary>
public sealed class C2S_Chat : Operation
{
    public string text = "";

    public C2S_Chat() { op = "C2S_Chat"; }
}

/// <summary>A chat line as the server passes it on to every client: the sender's session id and the text.</summary>
public sealed class S2C_Chat : Operation
{
    public int from;
    public string text = "";

    public S2C_Chat() { op = "S2C_Chat"; }
}

/// <summary>Asks the server to send the same data back; the data is the client's stopwatch reading when it was made.</summary>
public sealed class C2S_Echo : Operation
{
    public long sentAt;

    public C2S_Echo() { op = "C2S_Echo"; }
}

/// <summary>The server's answer to <see cref="C2S_Echo"/>, carrying the same data.</summary>
public sealed class S2C_Echo : Operation
{
    public long sentAt;

    public S2C_Echo() { op = "S2C_Echo"; }
}

/// <summary>The server refused an operation: which one and why.</summary>
public sealed class S2C_Error : Operation
{
    /// <summary>The refused operation's name ("op" in the data, which would hide the base class's own name field).</summary>
    [JsonPropertyName("op")]
    public string refused = "";

    public string error = "";

    public S2C_Error() { op = "S2C_Error"; }
}

public static class Received
{
    /// <summary>
    /// The data of a received game operation read into its class. The client decodes only its own
    /// notifications; every game operation reaches the bus as an <see cref="OperationJson"/> with its data unparsed.
    /// </summary>
    /// <exception cref="InvalidDataException">The data is not JSON or does not fit <typeparamref name="T"/>.</exception>
    public static T As<T>(Operation received) where T : Operation
    {
        if (received is not OperationJson json)
            throw new InvalidDataException($"{received.OP} arrived as {received.GetType().Name}, not as game data.");
        try
        {
            return JsonUtility.FromJson<T>(json.mbody ?? "")
                ?? throw new InvalidDataException($"{received.OP} carried no data.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{received.OP} carried unreadable data: {e.Message}", e);
        }
    }
}
