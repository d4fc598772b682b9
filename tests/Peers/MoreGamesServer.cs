using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kvw.Peers;

/// <summary>
/// The portal's more-games pages on 127.0.0.1: the promotion list, pictures by path, and plain pages. A held
/// path answers only once the test releases it, so a test decides in which order downloads finish.
/// </summary>
public sealed class MoreGamesServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, (int Status, byte[] Body, string Type)> answers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TaskCompletionSource> held = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> requests = new();
    private readonly CancellationTokenSource stopping = new();
    private WebApplication? app;

    private MoreGamesServer()
    {
    }

    /// <summary>"http://127.0.0.1:PORT", without a closing slash.</summary>
    public string Host { get; private set; } = string.Empty;

    /// <summary>Paths with their queries, in the order they arrived.</summary>
    public string[] Requests => [.. requests];

    public static async Task<MoreGamesServer> StartAsync()
    {
        var server = new MoreGamesServer();
        (server.app, var baseUrl) = await LoopbackApp.StartAsync(server.HandleAsync);
        server.Host = baseUrl.TrimEnd('/');
        return server;
    }

    public void Put(string path, byte[] body, string type = "application/octet-stream", int status = 200) => answers[path] = (status, body, type);

    public void PutText(string path, string text, int status = 200) => Put(path, System.Text.Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8", status);

    public void Hold(string path) => held[path] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release(string path)
    {
        if (held.TryRemove(path, out var gate))
            gate.TrySetResult();
    }

    private async Task HandleAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        requests.Enqueue(path + context.Request.QueryString.Value);
        if (held.TryGetValue(path, out var gate))
            await gate.Task.WaitAsync(stopping.Token).ContinueWith(_ => { });
        if (!answers.TryGetValue(path, out var answer))
        {
            context.Response.StatusCode = 404;
            return;
        }
        context.Response.StatusCode = answer.Status;
        context.Response.ContentType = answer.Type;
        await context.Response.Body.WriteAsync(answer.Body);
    }

    public async ValueTask DisposeAsync() => await LoopbackApp.StopAsync(app, stopping);
}
