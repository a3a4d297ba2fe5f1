using System.Net.Sockets;
using System.Text;

namespace Devkit.Tests.Serving;

/// <summary>Sends a request target exactly as written, which an HTTP client library would normalise first.</summary>
public static class RawHttp
{
    /// <summary>The status code and the whole response text of <c>GET target</c>.</summary>
    public static async Task<(int Status, string Response)> GetAsync(Uri server, string target)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(server.Host, server.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: {server.Authority}\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        string response = await reader.ReadToEndAsync();
        return (int.Parse(response.Split(' ')[1]), response);
    }
}
