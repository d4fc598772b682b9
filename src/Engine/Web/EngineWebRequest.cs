using System.Buffers;
using System.Net;
using System.Net.Http.Headers;

namespace Kvw.Engine;

public enum WebRequestResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
    DataProcessingError,
}

/// <summary>
/// One web request: GET or POST to memory or to a file, over HTTP(S) or from "file://" and "jar:file://"
/// URLs (the latter served from the packaged-assets folder). It runs on a worker; the main thread polls
/// <see cref="IsDone"/> and then reads the results. A request sent inside a frame shows no end and no progress
/// before the next frame, however fast its worker. A file download goes to a temporary name and is moved
/// into place only when the whole body arrived with a success status. A body past <see cref="MaxBodyBytes"/>
/// fails the request; redirects are followed for a GET only, a few hops, to https (or the loopback), and a
/// request's own headers never go to another origin.
/// </summary>
public sealed class EngineWebRequest : IDisposable
{
    /// <summary>The body size a request takes unless told otherwise.</summary>
    public const long DefaultMaxBodyBytes = 256L << 20;

    /// <summary>Redirects a GET follows before it fails.</summary>
    public const int MaxRedirects = 5;

    // Redirects are followed here, not by the handler: it would carry every header to wherever it is sent.
    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = System.Net.DecompressionMethods.None,
        AllowAutoRedirect = false,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly List<KeyValuePair<string, string>> headers = [];
    private readonly CancellationTokenSource cancel = new();
    private readonly ManualResetEventSlim done = new();
    private Dictionary<string, string>? responseHeaders;
    private volatile bool isDone;
    private long received;
    private long expected = -1;
    private bool started;
    private bool disposed;
    private volatile bool aborted;
    private SceneWorld? world;
    private int sentFrame = -1;

    private EngineWebRequest(string url, string method, byte[]? body, string? contentType)
    {
        Url = url;
        Method = method;
        Body = body;
        ContentType = contentType;
    }

    public string Url { get; }

    public string Method { get; }

    public byte[]? Body { get; }

    public string? ContentType { get; }

    /// <summary>Seconds the whole request may take; 0 waits for ever.</summary>
    public int Timeout { get; set; }

    /// <summary>The most body bytes taken, announced or received; a larger body fails the request. 0 takes any.</summary>
    public long MaxBodyBytes { get; set; } = DefaultMaxBodyBytes;

    /// <summary>When set, the body is written to this file instead of memory.</summary>
    public string? DownloadPath { get; set; }

    public bool IsDone => isDone && !InSendingFrame;

    /// <summary>Blocks until the request has ended; false when the limit passed first. For code off the frame loop.</summary>
    public bool WaitDone(TimeSpan limit) => done.Wait(limit);

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The HTTP status; 200 for a local file read; 0 when no response came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The error text of a failed request, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The body read into memory (also for an error status), or null.</summary>
    public byte[]? Bytes { get; private set; }

    public string? Text => Bytes == null ? null : System.Text.Encoding.UTF8.GetString(Bytes);

    public long DownloadedBytes => InSendingFrame ? 0 : Interlocked.Read(ref received);

    /// <summary>0 to 1; stays 0 while the length is unknown, and is 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone)
                return 1f;
            if (InSendingFrame)
                return 0f;
            var total = Interlocked.Read(ref expected);
            return total > 0 ? Math.Clamp((float)Interlocked.Read(ref received) / total, 0f, 1f) : 0f;
        }
    }

    /// <summary>True for an http or https address: one that goes to the network, never to the disk.</summary>
    public static bool IsWebAddress(string? url) =>
        url != null && (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase));

    public static EngineWebRequest Get(string url) => new(url, "GET", null, null);

    public static EngineWebRequest Post(string url, byte[] body, string contentType = "application/octet-stream") => new(url, "POST", body, contentType);

    public void SetRequestHeader(string name, string value)
    {
        if (started)
            throw new InvalidOperationException("ERROR: EngineWebRequest.SetRequestHeader failed. request already sent");
        headers.Add(new(name, value));
    }

    public string? GetResponseHeader(string name) =>
        responseHeaders != null && responseHeaders.TryGetValue(name.ToLowerInvariant(), out var v) ? v : null;

    /// <summary>Starts the request on a worker; returns this request.</summary>
    public EngineWebRequest Send()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (started)
            throw new InvalidOperationException("ERROR: EngineWebRequest.Send failed. request already sent");
        started = true;
        if (Timeout > 0)
            cancel.CancelAfter(TimeSpan.FromSeconds(Timeout));
        world = SceneWorld.Current;
        sentFrame = world.RunningFrame;
        // A local file is bounded work a frame may wait for; so is a peer's answer, which the request's own
        // time limit bounds: a host on the simulated clock waits for its world's requests before a frame.
        if (IsLocal)
            BackgroundWork.Begin();
        else
            world.WebRequestBegun();
        Task.Run(Run);
        return this;
    }

    /// <summary>Stops a request in flight; it completes with a connection error.</summary>
    public void Abort()
    {
        if (disposed)
            return;
        aborted = true;
        cancel.Cancel();
    }

    public void Dispose()
    {
        if (disposed)
            return;
        Abort();
        disposed = true;
    }

    // A worker can end a request before the poll after its send runs, or after it: which one wins must not
    // decide the frame in which the game sees the end, so an end is never seen in the frame that sent it.
    private bool InSendingFrame => sentFrame >= 0 && world!.RunningFrame == sentFrame;

    private bool IsLocal => Url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) || Url.StartsWith("jar:file://", StringComparison.OrdinalIgnoreCase);

    private async Task Run()
    {
        try
        {
            if (IsLocal)
                await RunLocal();
            else
                await RunHttp();
        }
        catch (OperationCanceledException)
        {
            Finish(WebRequestResult.ConnectionError, aborted ? "Request aborted" : "Request timeout");
        }
        catch (BodyTooLargeException e)
        {
            Finish(WebRequestResult.DataProcessingError, e.Message);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the request must end: its poller waits for the done flag.
            Finish(WebRequestResult.ConnectionError, e.Message);
        }
        finally
        {
            if (IsLocal)
                BackgroundWork.End();
            else
                world?.WebRequestEnded();
        }
    }

    private async Task RunLocal()
    {
        var path = LocalPathOf(Url);
        if (path == null || !File.Exists(path))
        {
            Finish(WebRequestResult.ConnectionError, "Cannot open file: " + Url);
            return;
        }
        await using var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
        Interlocked.Exchange(ref expected, source.Length);
        ResponseCode = 200;
        await ReadBody(source);
        Finish(WebRequestResult.Success, null);
    }

    private async Task RunHttp()
    {
        var first = new Uri(Url);
        var target = first;
        for (var hop = 0; ; hop++)
        {
            using var message = Message(target, withHeaders: SameOrigin(first, target));
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token);
            ResponseCode = (int)response.StatusCode;
            if (Method == "GET" && IsRedirect(response.StatusCode) && response.Headers.Location is { } location)
            {
                var next = new Uri(target, location);
                if (hop >= MaxRedirects)
                {
                    Finish(WebRequestResult.ConnectionError, "Too many redirects");
                    return;
                }
                if (!MayRedirectTo(next))
                {
                    Finish(WebRequestResult.ConnectionError, "Redirect refused: " + next.GetLeftPart(UriPartial.Path));
                    return;
                }
                target = next;
                continue;
            }
            var found = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var h in response.Headers)
                found[h.Key.ToLowerInvariant()] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers)
                found[h.Key.ToLowerInvariant()] = string.Join(", ", h.Value);
            responseHeaders = found;
            if (response.Content.Headers.ContentLength is { } length)
                Interlocked.Exchange(ref expected, length);
            var success = response.IsSuccessStatusCode;
            await using var body = await response.Content.ReadAsStreamAsync(cancel.Token);
            await ReadBody(body, toFile: success);
            if (success)
                Finish(WebRequestResult.Success, null);
            else
                Finish(WebRequestResult.ProtocolError, "HTTP/1.1 " + ResponseCode + " " + response.ReasonPhrase);
            return;
        }
    }

    private HttpRequestMessage Message(Uri target, bool withHeaders)
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), target);
        if (Body != null)
        {
            message.Content = new ByteArrayContent(Body);
            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(ContentType ?? "application/octet-stream");
        }
        if (!withHeaders)
            return message;
        foreach (var (name, value) in headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value) || message.Content == null)
                continue;
            // A content type set by name replaces the one the request was made with, instead of adding a second value.
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
                message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    private static bool IsRedirect(HttpStatusCode code) =>
        code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    // A redirect may lead only where the request could not be read on the way: https, or this machine.
    private static bool MayRedirectTo(Uri next) =>
        next.Scheme == Uri.UriSchemeHttps
        || (next.Scheme == Uri.UriSchemeHttp && IPAddress.TryParse(next.Host, out var address) && IPAddress.IsLoopback(address));

    private static bool SameOrigin(Uri a, Uri b) =>
        a.Scheme == b.Scheme && string.Equals(a.Host, b.Host, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;

    private async Task ReadBody(Stream source, bool toFile = true)
    {
        var total = Interlocked.Read(ref expected);
        if (MaxBodyBytes > 0 && total > MaxBodyBytes)
            throw new BodyTooLargeException(MaxBodyBytes);
        var buffer = ArrayPool<byte>.Shared.Rent(GrowingBuffer.FirstBytes);
        using var target = DownloadPath != null && toFile ? null : new GrowingBuffer(total);
        var temporary = target == null ? DownloadPath + ".part" : null;
        FileStream? file = null;
        try
        {
            if (temporary != null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(temporary))!);
                file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 1, useAsync: true);
            }
            int n;
            while ((n = await source.ReadAsync(buffer.AsMemory(0, GrowingBuffer.FirstBytes), cancel.Token)) > 0)
            {
                var now = Interlocked.Add(ref received, n);
                if (MaxBodyBytes > 0 && now > MaxBodyBytes)
                    throw new BodyTooLargeException(MaxBodyBytes);
                if (total >= 0 && now > total)
                    throw new IOException("The response is longer than announced: more than " + total + " bytes");
                if (file != null)
                    await file.WriteAsync(buffer.AsMemory(0, n), cancel.Token);
                else
                    target!.Append(buffer.AsSpan(0, n));
            }
            if (total >= 0 && received != total)
                throw new IOException("The response ended prematurely: " + received + " of " + total + " bytes");
            if (file != null)
            {
                await file.FlushAsync(cancel.Token);
                await file.DisposeAsync();
                file = null;
                File.Move(temporary!, DownloadPath!, overwrite: true);
                temporary = null;
            }
            else
            {
                Bytes = target!.ToArray();
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            if (file != null)
                await file.DisposeAsync();
            if (temporary != null && File.Exists(temporary))
                File.Delete(temporary);
        }
    }

    private void Finish(WebRequestResult result, string? error)
    {
        Result = result;
        Error = error;
        if (result != WebRequestResult.Success && result != WebRequestResult.ProtocolError)
            Bytes = null;
        isDone = true;
        done.Set();
    }

    /// <summary>The local file behind a "file://" URL, or behind a "jar:file://…!/assets/…" URL in the packaged-assets folder.</summary>
    public static string? LocalPathOf(string url)
    {
        if (url.StartsWith("jar:file://", StringComparison.OrdinalIgnoreCase))
        {
            const string marker = "!/assets/";
            var cut = url.IndexOf(marker, StringComparison.Ordinal);
            if (cut < 0)
                return null;
            var relative = Uri.UnescapeDataString(url.Substring(cut + marker.Length));
            return RelativePath.IsContained(relative) ? Path.Combine(Application.StreamingAssetsPath, relative) : null;
        }
        return Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : null;
    }

    private sealed class BodyTooLargeException(long limit) : IOException("The response is larger than " + limit + " bytes");
}
