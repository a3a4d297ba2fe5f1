using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;

namespace Devkit.Serving;

/// <summary>The ASP.NET Core host both HTTP servers run on: Kestrel on one address, logging to the devkit's loggers.</summary>
internal static class HttpHost
{
    /// <summary>
    /// Binds <paramref name="endpoint"/> first (a <see cref="ListenException"/> naming <paramref name="server"/>
    /// when it can't, before anything else is done), then lets <paramref name="map"/> add the handlers behind
    /// the request log and starts. Returns the app and the address it listens on (the real port for port 0).
    /// </summary>
    public static async Task<(WebApplication App, Uri Address)> StartAsync(string server, IPEndPoint endpoint, ILoggerFactory logs,
        Action<WebApplication> map, CancellationToken cancellationToken)
    {
        var socket = ListenException.Bind(server, endpoint, SocketTransportOptions.CreateDefaultBoundListenSocket);
        WebApplication? app = null;
        try
        {
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], EnvironmentName = "Production" });
            // Kestrel takes the socket bound above, so a busy port never reaches it (nor its start-up error log).
            builder.WebHost.UseSockets(sockets => sockets.CreateBoundListenSocket = _ => socket);
            builder.WebHost.UseKestrel(kestrel =>
            {
                kestrel.Listen(endpoint);
                kestrel.AddServerHeader = false;
            });
            builder.Logging.ClearProviders();
            builder.Services.Replace(ServiceDescriptor.Singleton(logs));
            app = builder.Build();
            RequestLog.Use(app, logs.CreateLogger(server));
            map(app);
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
            var addresses = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses;
            return (app, new Uri(addresses.Single()));
        }
        catch
        {
            if (app is not null) await app.DisposeAsync().ConfigureAwait(false);
            socket.Dispose();
            throw;
        }
    }
}
