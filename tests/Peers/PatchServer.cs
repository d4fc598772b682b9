using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kvw.Peers;

/// <summary>How a path of the <see cref="PatchServer"/> misbehaves.</summary>
public enum PatchFaultKind
{
    /// <summary>Answers 404 with no body.</summary>
    NotFound,

    /// <summary>Answers 500 with no body.</summary>
    ServerError,

    /// <summary>Accepts the request and never answers (until the client gives up or the server stops).</summary>
    Stall,

    /// <summary>Announces the full length, sends <see cref="PatchFault.CutAfter"/> bytes and drops the connection.</summary>
    CutShort,

    /// <summary>Sends the right length with one byte changed, so the MD5 no longer matches.</summary>
    WrongBytes,

    /// <summary>Sends the body in small pieces with a pause between them.</summary>
    Trickle,

    /// <summary>Sends the body without announcing its length.</summary>
    Unannounced,

    /// <summary>Announces <see cref="PatchFault.Announced"/> bytes, sends the body and drops the connection.</summary>
    Overstated,

    /// <summary>Answers 307 with <see cref="PatchFault.Location"/>.</summary>
    Redirect,
}

/// <summary>A failure mode for one path; <see cref="Times"/> requests fail, later ones are served normally.</summary>
public sealed record PatchFault(PatchFaultKind Kind, int Times = int.MaxValue, long CutAfter = 0, int TrickleDelayMs = 20, int TrickleBytes = 256, long Announced = 0, string? Location = null);

/// <summary>One request the server saw.</summary>
public sealed record PatchRequest(string Path, IReadOnlyDictionary<string, string> Headers, int Status);

/// <summary>
/// The patch and file server: serves a tree of files held in memory over HTTP on 127.0.0.1 (any free port),
/// records every request and fails chosen paths on demand.
/// </summary>
public sealed class PatchServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, byte[]> files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, FaultState> faults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<PatchRequest> requests = new();
    private readonly CancellationTokenSource stopping = new();
    private WebApplication? app;
    private int inFlight;
    private int maxInFlight;

    private PatchServer()
    {
    }

    /// <summary>"http://127.0.0.1:PORT/", with the final slash.</summary>
    public string BaseUrl { get; private set; } = string.Empty;

    public IReadOnlyList<PatchRequest> Requests => [.. requests];

    /// <summary>Called with the path of every request as it arrives, on a server thread.</summary>
    public Action<string>? OnRequest { get; set; }

    /// <summary>The most requests that were ever being answered at the same time.</summary>
    public int MaxConcurrentRequests => Volatile.Read(ref maxInFlight);

    public static async Task<PatchServer> StartAsync()
    {
        var server = new PatchServer();
        (server.app, server.BaseUrl) = await LoopbackApp.StartAsync(server.HandleAsync);
        return server;
    }

    /// <summary>
    /// A server on a free port of 127.0.0.1 that takes no request until <see cref="OpenAsync"/>: its address is
    /// known and its answers can be set first, and the connections made meanwhile wait for it.
    /// </summary>
    public static PatchServer Reserve()
    {
        var port = new LoopbackApp.Reservation();
        return new() { reserved = port, BaseUrl = port.BaseUrl };
    }

    /// <summary>Starts answering on the port <see cref="Reserve"/> took, the connections already waiting first.</summary>
    public async Task OpenAsync() => app = await (reserved ?? throw new InvalidOperationException("Only a reserved server opens later.")).OpenAsync(HandleAsync);

    private LoopbackApp.Reservation? reserved;

    /// <summary>Serves <paramref name="body"/> at the relative path (no leading '/').</summary>
    public void Put(string path, byte[] body) => files[path] = body;

    public void Remove(string path) => files.TryRemove(path, out _);

    public void Fail(string path, PatchFault fault) => faults[path] = new FaultState(fault);

    public void ClearFault(string path) => faults.TryRemove(path, out _);

    public void ClearFaults() => faults.Clear();

    public void ClearRequests() => requests.Clear();

    public int CountRequests(string path) => requests.Count(r => r.Path == path);

    private async Task HandleAsync(HttpContext context)
    {
        var now = Interlocked.Increment(ref inFlight);
        int seen;
        while (now > (seen = Volatile.Read(ref maxInFlight)) && Interlocked.CompareExchange(ref maxInFlight, now, seen) != seen)
        {
        }
        var path = Uri.UnescapeDataString(context.Request.Path.Value ?? "/").TrimStart('/');
        OnRequest?.Invoke(path);
        var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        using var aborted = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping.Token);
        var status = 200;
        var recorded = false;
        // Recorded before the body leaves: a client that has its file may count the requests at once.
        void Record()
        {
            if (recorded)
                return;
            recorded = true;
            requests.Enqueue(new PatchRequest(path, headers, status));
        }

        try
        {
            var fault = faults.TryGetValue(path, out var state) && state.Take() ? state.Fault : null;
            if (!files.TryGetValue(path, out var body) && fault == null)
            {
                status = 404;
                context.Response.StatusCode = status;
                return;
            }
            body ??= [];
            switch (fault?.Kind)
            {
                case PatchFaultKind.NotFound:
                    status = 404;
                    context.Response.StatusCode = status;
                    return;
                case PatchFaultKind.ServerError:
                    status = 500;
                    context.Response.StatusCode = status;
                    return;
                case PatchFaultKind.Stall:
                    status = 0;
                    await Task.Delay(Timeout.Infinite, aborted.Token).ContinueWith(_ => { });
                    Record();
                    context.Abort();
                    return;
                case PatchFaultKind.CutShort:
                    status = 0;
                    context.Response.ContentLength = body.Length;
                    Record();
                    await context.Response.Body.WriteAsync(body.AsMemory(0, (int)Math.Clamp(fault.CutAfter, 0, Math.Max(0, body.Length - 1))), aborted.Token);
                    await context.Response.Body.FlushAsync(aborted.Token);
                    context.Abort();
                    return;
                case PatchFaultKind.WrongBytes:
                    var wrong = (byte[])body.Clone();
                    if (wrong.Length > 0)
                        wrong[wrong.Length / 2] ^= 0x5A;
                    else
                        wrong = [0x5A];
                    body = wrong;
                    break;
                case PatchFaultKind.Trickle:
                    context.Response.ContentLength = body.Length;
                    Record();
                    for (var at = 0; at < body.Length; at += fault.TrickleBytes)
                    {
                        await context.Response.Body.WriteAsync(body.AsMemory(at, Math.Min(fault.TrickleBytes, body.Length - at)), aborted.Token);
                        await context.Response.Body.FlushAsync(aborted.Token);
                        await Task.Delay(fault.TrickleDelayMs, aborted.Token);
                    }
                    return;
                case PatchFaultKind.Unannounced:
                    Record();
                    await context.Response.Body.WriteAsync(body, aborted.Token);
                    return;
                case PatchFaultKind.Overstated:
                    status = 0;
                    context.Response.ContentLength = fault.Announced;
                    Record();
                    await context.Response.Body.WriteAsync(body, aborted.Token);
                    await context.Response.Body.FlushAsync(aborted.Token);
                    context.Abort();
                    return;
                case PatchFaultKind.Redirect:
                    status = 307;
                    context.Response.StatusCode = status;
                    context.Response.Headers.Location = fault.Location;
                    return;
            }
            context.Response.ContentLength = body.Length;
            Record();
            // In pieces: one large write would make the server buffer the whole body in its own pool.
            for (var at = 0; at < body.Length; at += 64 * 1024)
                await context.Response.Body.WriteAsync(body.AsMemory(at, Math.Min(64 * 1024, body.Length - at)), aborted.Token);
        }
        catch (OperationCanceledException)
        {
            Record();
            context.Abort();
        }
        finally
        {
            Record();
            Interlocked.Decrement(ref inFlight);
        }
    }

    public async ValueTask DisposeAsync()
    {
        reserved?.Dispose();
        await LoopbackApp.StopAsync(app, stopping);
    }

    private sealed class FaultState(PatchFault fault)
    {
        private int left = fault.Times;

        public PatchFault Fault { get; } = fault;

        public bool Take() => Fault.Times == int.MaxValue || Interlocked.Decrement(ref left) >= 0;
    }
}
