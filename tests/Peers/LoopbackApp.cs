using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kvw.Peers;

/// <summary>A quiet Kestrel server on 127.0.0.1 at a free port, answering every request with one handler.</summary>
internal static class LoopbackApp
{
    /// <summary>The running server and its "http://127.0.0.1:PORT/" address, with the final slash.</summary>
    public static async Task<(WebApplication App, string BaseUrl)> StartAsync(RequestDelegate handler)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().UseUrls("http://127.0.0.1:0");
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
