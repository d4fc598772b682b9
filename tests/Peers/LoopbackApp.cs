using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kvw.Peers;

/// <summary>A quiet Kestrel server on 127.0.0.1 at a free port, answering every request with one handler.</summary>
internal static class LoopbackApp
{
    /// <summary>
    /// A free port of 127.0.0.1, listening already: its address is known at once, and the connections made to it
    /// wait in its queue until a server opens on it.
    /// </summary>
    public sealed class Reservation : IDisposable
    {
        private Socket? listener;

        public Reservation()
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                socket.Listen(512);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
            listener = socket;
            BaseUrl = BaseUrlOf(socket);
        }

        /// <summary>"http://127.0.0.1:PORT/", with the final slash.</summary>
        public string BaseUrl { get; }

        /// <summary>The server on the port, taking the waiting connections first; it owns the port from now on.</summary>
        public async Task<WebApplication> OpenAsync(RequestDelegate handler)
        {
            var socket = Interlocked.Exchange(ref listener, null) ?? throw new InvalidOperationException("The port was opened or closed already.");
            return (await StartAsync(handler, socket)).App;
        }

        /// <summary>Closes the port if no server was opened on it.</summary>
        public void Dispose() => Interlocked.Exchange(ref listener, null)?.Dispose();
    }

    private static string BaseUrlOf(Socket listener) =>
        "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndPoint!).Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";

    /// <summary>The running server and its "http://127.0.0.1:PORT/" address, with the final slash.</summary>
    public static Task<(WebApplication App, string BaseUrl)> StartAsync(RequestDelegate handler) => StartAsync(handler, null);

    // On a free port, or on a listening socket, which the server then owns.
    private static async Task<(WebApplication App, string BaseUrl)> StartAsync(RequestDelegate handler, Socket? listener)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().UseUrls(listener != null ? BaseUrlOf(listener) : "http://127.0.0.1:0");
        if (listener != null)
            builder.Services.Configure<SocketTransportOptions>(o => o.CreateBoundListenSocket = _ => listener);
        builder.Services.AddLogging(l => l.ClearProviders());
        builder.WebHost.UseShutdownTimeout(TimeSpan.FromSeconds(1));
        // The console's lifetime would take Ctrl-C and SIGTERM for itself: the process that starts a peer decides what a signal ends.
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, SignalFreeLifetime>();
        var app = builder.Build();
        app.Run(handler);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (app, address.TrimEnd('/') + "/");
    }

    /// <summary>Ends the requests still held (through <paramref name="stopping"/>) and stops the server.</summary>
    public static async Task StopAsync(WebApplication? app, CancellationTokenSource stopping)
    {
        stopping.Cancel();
        if (app != null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
        stopping.Dispose();
    }

    /// <summary>A host lifetime that waits for nothing and listens to no signal.</summary>
    private sealed class SignalFreeLifetime : Microsoft.Extensions.Hosting.IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
