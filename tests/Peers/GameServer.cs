using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kvw.Peers;

/// <summary>How the game server misbehaves for the next posts.</summary>
public enum GameFaultKind
{
    /// <summary>Answers with <see cref="GameFault.Status"/> and the normal reply body.</summary>
    Status,

    /// <summary>Answers 200 with no body.</summary>
    EmptyBody,

    /// <summary>Answers 200 with a blank before the reply.</summary>
    LeadingBlank,

    /// <summary>Answers 200 with "[" followed by text that is not JSON.</summary>
    BadJson,

    /// <summary>Answers 200 with <see cref="GameFault.Body"/> as it stands.</summary>
    Body,

    /// <summary>Announces the reply's length, sends half of it and drops the connection.</summary>
    CutShort,

    /// <summary>Never answers (until the client gives up or the server stops).</summary>
    Stall,

    /// <summary>Answers normally after <see cref="GameFault.DelayMs"/>.</summary>
    Delay,
}

/// <summary>A fault for the next <see cref="Times"/> posts; with a <see cref="Method"/>, the next posts that call it.</summary>
public sealed record GameFault(GameFaultKind Kind, int Times = 1, int Status = 500, int DelayMs = 0, string Body = "", string? Method = null);

/// <summary>One call of a posted batch.</summary>
public sealed record GameCall(int Id, string Method, JsonArray Params);

/// <summary>What a handler answers for one call: a result, or an error with its code and message.</summary>
public sealed record GameReply(JsonNode? Result, string? ErrorCode = null, string? ErrorMessage = null, bool IsError = false)
{
    public static GameReply Ok(JsonNode? result) => new(result);

    public static GameReply Error(string? code, string message) => new(null, code, message, true);
}

/// <summary>One request the server saw; <see cref="Problem"/> names what failed its checks, or is null.</summary>
public sealed record GameRequest(
    string Method,
    string Path,
    IReadOnlyDictionary<string, string> Headers,
    string Body,
    IReadOnlyList<GameCall> Calls,
    int Status,
    string? Problem);

/// <summary>
/// The game server: takes signed batches of calls over HTTP on 127.0.0.1 (any free port) at "/KVW/rpc"
/// and at the endpoint it hands out, checks the body and the signature headers, records every request,
/// answers each call through the handler registered for its method, fails posts on demand and serves
/// plain GETs.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    public const string RpcPath = "/KVW/rpc";
    public const string ApiPath = "/KVW/api/rpc";

    private static readonly HashSet<string> beforeLogin = new(StringComparer.Ordinal) { "service.getInfo", "user.loginV2" };

    private readonly ConcurrentDictionary<string, Func<GameCall, GameReply>> handlers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> pages = new(StringComparer.Ordinal);
    private readonly List<GameFault> faults = [];
    private readonly ConcurrentQueue<GameRequest> requests = new();
    private readonly CancellationTokenSource stopping = new();
    private readonly SemaphoreSlim seen = new(0);
    private readonly ConcurrentDictionary<string, AnsweredPost> answered = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> answeredOrder = new();
    private WebApplication? app;

    /// <summary>The most answered posts kept for a repeat; the oldest is forgotten first.</summary>
    public const int KeptAnswers = 1000;

    // One post's work, done once: a repeat of its "Nce" waits for it and gets the same reply.
    private sealed class AnsweredPost(string body, Func<string> answer)
    {
        public string Body { get; } = body;

        public Lazy<string> Reply { get; } = new(answer, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private GameServer()
    {
        // A change of the equipped slots is answered with the slots now equipped: those asked for.
        handlers["game.setSlotItem"] = call => call.Params.Count < 5
            ? GameReply.Error(null, "setSlotItem takes the guid and four slots")
            : GameReply.Ok(new JsonObject
            {
                ["slot_item1"] = call.Params[1]?.DeepClone(),
                ["slot_item2"] = call.Params[2]?.DeepClone(),
                ["slot_item3"] = call.Params[3]?.DeepClone(),
                ["slot_item4"] = call.Params[4]?.DeepClone(),
            });
    }

    /// <summary>"http://127.0.0.1:PORT/", with the final slash.</summary>
    public string BaseUrl { get; private set; } = string.Empty;

    /// <summary>The built-in endpoint's address on this server.</summary>
    public string RpcUrl => BaseUrl.TrimEnd('/') + RpcPath;

    /// <summary>The endpoint the server hands out as "api_url".</summary>
    public string ApiUrl => BaseUrl.TrimEnd('/') + ApiPath;

    /// <summary>The credentials issued at login; posts that carry tokens must carry these.</summary>
    public string ApiToken { get; } = "api-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    public string SecretKey { get; } = "key-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    public IReadOnlyList<GameRequest> Requests => [.. requests];

    /// <summary>The posts of batches, in arrival order.</summary>
    public IReadOnlyList<GameRequest> Posts => [.. requests.Where(r => r.Method == "POST")];

    public static async Task<GameServer> StartAsync()
    {
        var server = new GameServer();
        (server.app, server.BaseUrl) = await LoopbackApp.StartAsync(server.HandleAsync);
        return server;
    }

    /// <summary>
    /// A server on a free port of 127.0.0.1 that takes no request until <see cref="OpenAsync"/>: its address is
    /// known and its answers can be set first, and the connections made meanwhile wait for it.
    /// </summary>
    public static GameServer Reserve()
    {
        var port = new LoopbackApp.Reservation();
        return new() { reserved = port, BaseUrl = port.BaseUrl };
    }

    /// <summary>Starts answering on the port <see cref="Reserve"/> took, the connections already waiting first.</summary>
    public async Task OpenAsync() => app = await (reserved ?? throw new InvalidOperationException("Only a reserved server opens later.")).OpenAsync(HandleAsync);

    private LoopbackApp.Reservation? reserved;

    /// <summary>Answers every call of this method (namespace, full stop, name) through the handler.</summary>
    public void Handle(string method, Func<GameCall, GameReply> handler) => handlers[method] = handler;

    /// <summary>The handler that answers a method now, or null; a new one may pass calls on to it.</summary>
    public Func<GameCall, GameReply>? HandlerOf(string method) => handlers.GetValueOrDefault(method);

    /// <summary>Serves the text to GETs of the relative path (no leading '/').</summary>
    public void Page(string path, string text) => pages[path] = text;

    // The oldest fault for any post or for one of these calls' methods, taken.
    private GameFault? TakeFault(IReadOnlyList<GameCall> calls)
    {
        lock (faults)
        {
            var i = faults.FindIndex(f => f.Method == null || calls.Any(c => c.Method == f.Method));
            if (i < 0)
                return null;
            var fault = faults[i];
            faults.RemoveAt(i);
            return fault;
        }
    }

    /// <summary>Queues a fault; each post takes the oldest fault that has uses left.</summary>
    public void Fail(GameFault fault)
    {
        for (var i = 0; i < fault.Times; i++)
        {
            lock (faults)
                faults.Add(fault with { Times = 1 });
        }
    }

    public void ClearRequests() => requests.Clear();

    /// <summary>Waits until the server has finished with <paramref name="count"/> requests in all.</summary>
    public bool WaitForRequests(int count, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (requests.Count < count)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !seen.Wait(left))
                return requests.Count >= count;
        }
        return true;
    }

    /// <summary>The reply the server gives to a body: one entry per call, from its method's handler.</summary>
    public string Answer(IReadOnlyList<GameCall> calls)
    {
        var reply = new JsonArray();
        foreach (var call in calls)
        {
            var answer = handlers.TryGetValue(call.Method, out var handler) ? handler(call) : GameReply.Ok(new JsonObject());
            var entry = new JsonObject { ["id"] = call.Id };
            if (answer.IsError)
            {
                var error = new JsonObject { ["message"] = answer.ErrorMessage };
                if (answer.ErrorCode != null)
                    error["code"] = answer.ErrorCode;
                entry["error"] = error;
            }
            else
            {
                entry["result"] = answer.Result?.DeepClone();
            }
            reply.Add(entry);
        }
        Answered?.Invoke();
        return reply.ToJsonString();
    }

    /// <summary>Raised on the answering thread after each body's calls were worked (what they changed is done).</summary>
    public event Action? Answered;

    /// <summary>The posts answered from a kept reply, without running the handlers again.</summary>
    public int Repeats => repeats;

    private int repeats;

    // A post is worked once: a repeat of its "Nce" (a client resending a post whose reply it lost) gets the
    // kept reply and changes nothing; the same "Nce" on another body is refused.
    private string AnswerOnce(string nce, string body, IReadOnlyList<GameCall> calls, out string? problem)
    {
        problem = null;
        var fresh = new AnsweredPost(body, () => Answer(calls));
        var post = answered.GetOrAdd(nce, fresh);
        if (!ReferenceEquals(post, fresh))
        {
            if (post.Body != body)
            {
                problem = "Nce " + nce + " was used for another body";
                return string.Empty;
            }
            Interlocked.Increment(ref repeats);
            return post.Reply.Value;
        }
        answeredOrder.Enqueue(nce);
        while (answeredOrder.Count > KeptAnswers && answeredOrder.TryDequeue(out var old))
            answered.TryRemove(old, out _);
        return post.Reply.Value;
    }

    private async Task HandleAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        using var aborted = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping.Token);
        var status = 200;
        var body = string.Empty;
        IReadOnlyList<GameCall> calls = [];
        string? problem = null;
        var recorded = false;
        // Recorded before the answer leaves: a client that has its reply may read the posts at once.
        void Record()
        {
            if (recorded)
                return;
            recorded = true;
            requests.Enqueue(new GameRequest(context.Request.Method, path, headers, body, calls, status, problem));
            seen.Release();
        }

        try
        {
            if (HttpMethods.IsGet(context.Request.Method))
            {
                if (!pages.TryGetValue(path.TrimStart('/'), out var page))
                {
                    status = 404;
                    context.Response.StatusCode = status;
                    return;
                }
                Record();
                await Write(context, page, aborted.Token);
                return;
            }
            using var reader = new MemoryStream();
            await context.Request.Body.CopyToAsync(reader, aborted.Token);
            var bytes = reader.ToArray();
            body = Encoding.Latin1.GetString(bytes);
            problem = path is RpcPath or ApiPath ? Check(bytes, body, headers, out calls) : "no endpoint at " + path;
            var reply = problem == null ? AnswerOnce(headers["Nce"], body, calls, out problem) : string.Empty;
            if (problem != null)
            {
                status = 400;
                context.Response.StatusCode = status;
                Record();
                await Write(context, problem, aborted.Token);
                return;
            }
            var fault = TakeFault(calls);
            switch (fault?.Kind)
            {
                case GameFaultKind.Status:
                    status = fault.Status;
                    context.Response.StatusCode = status;
                    break;
                case GameFaultKind.EmptyBody:
                    reply = string.Empty;
                    break;
                case GameFaultKind.LeadingBlank:
                    reply = " " + reply;
                    break;
                case GameFaultKind.BadJson:
                    reply = "[not json";
                    break;
                case GameFaultKind.Body:
                    reply = fault.Body;
                    break;
                case GameFaultKind.CutShort:
                    status = 0;
                    var whole = Encoding.UTF8.GetBytes(reply);
                    context.Response.ContentLength = whole.Length;
                    Record();
                    await context.Response.Body.WriteAsync(whole.AsMemory(0, whole.Length / 2), aborted.Token);
                    await context.Response.Body.FlushAsync(aborted.Token);
                    context.Abort();
                    return;
                case GameFaultKind.Stall:
                    status = 0;
                    await Task.Delay(Timeout.Infinite, aborted.Token).ContinueWith(_ => { });
                    Record();
                    context.Abort();
                    return;
                case GameFaultKind.Delay:
                    await Task.Delay(fault.DelayMs, aborted.Token);
                    break;
            }
            Record();
            await Write(context, reply, aborted.Token);
        }
        catch (OperationCanceledException)
        {
            Record();
            context.Abort();
        }
        finally
        {
            Record();
        }
    }

    private static async Task Write(HttpContext context, string text, CancellationToken token)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, token);
    }

    // What the real server refuses: anything but an ASCII array of calls, signed with the current credentials.
    private string? Check(byte[] bytes, string body, IReadOnlyDictionary<string, string> headers, out IReadOnlyList<GameCall> calls)
    {
        calls = [];
        foreach (var b in bytes)
        {
            if (b > 0x7E || b < 0x20)
                return "body is not printable ASCII";
        }
        var parsed = new List<GameCall>();
        try
        {
            if (JsonNode.Parse(body) is not JsonArray array)
                return "body is not an array";
            foreach (var item in array)
            {
                if (item is not JsonObject call || call.Count != 3 || call["id"] is not JsonValue id || call["method"] is not JsonValue method || call["params"] is not JsonArray parameters)
                    return "call is not {id, method, params}";
                parsed.Add(new GameCall(id.GetValue<int>(), method.GetValue<string>(), parameters));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return "body is not JSON: " + e.Message;
        }
        calls = parsed;
        string Header(string name) => headers.TryGetValue(name, out var v) ? v : string.Empty;
        if (!Header("Content-Type").Equals("application/json", StringComparison.Ordinal))
            return "Content-Type is " + Header("Content-Type");
        if (Header("Secret-Ver") != "1")
            return "Secret-Ver is " + Header("Secret-Ver");
        var nce = Header("Nce");
        if (nce.Length != 32 || nce.Any(c => !char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)))
            return "Nce is " + nce;
        var apiToken = Header("Api-Token");
        var secretKey = Header("Secret-Key");
        if (apiToken.Length == 0 && secretKey.Length == 0)
        {
            var early = parsed.FirstOrDefault(c => !beforeLogin.Contains(c.Method));
            if (early != null)
                return early.Method + " before login";
        }
        else if (apiToken != ApiToken || secretKey != SecretKey)
        {
            return "credentials are not the issued ones";
        }
        var expected = Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(secretKey + body)));
        if (Header("Fp") != expected)
            return "Fp does not match";
        return null;
    }

    public async ValueTask DisposeAsync()
    {
        reserved?.Dispose();
        await LoopbackApp.StopAsync(app, stopping);
        seen.Dispose();
    }
}
