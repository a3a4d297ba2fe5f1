using System.Net;
using System.Net.Sockets;

namespace Devkit.Serving;

/// <summary>A server that could not listen on its address: which server ("resources", "telemetry" or "game"), where, and why.</summary>
public sealed class ListenException(string server, IPEndPoint endpoint, SocketException cause)
    : IOException($"The {server} server can't listen on {endpoint}: {ReasonFor(cause)}.", cause)
{
    public string Server => server;

    public IPEndPoint Endpoint => endpoint;

    /// <summary>Why, in a few words: "the address is already in use".</summary>
    public string Reason => ReasonFor(cause);

    private static string ReasonFor(SocketException e) => e.SocketErrorCode switch
    {
        SocketError.AddressAlreadyInUse => "the address is already in use",
        SocketError.AddressNotAvailable => "the address is not one of this machine's",
        SocketError.AccessDenied => "permission denied",
        _ => e.Message,
    };

    /// <summary>A listening-capable socket bound to <paramref name="endpoint"/>, or a <see cref="ListenException"/> naming <paramref name="server"/>.</summary>
    internal static T Bind<T>(string server, IPEndPoint endpoint, Func<IPEndPoint, T> bind)
    {
        try
        {
            return bind(endpoint);
        }
        catch (SocketException e)
        {
            throw new ListenException(server, endpoint, e);
        }
    }
}
