namespace Kvw.Engine;

/// <summary>
/// The install-attribution service SDK as an in-process stand-in: it keeps what it was started with, the
/// customer user id it was given and the events it was asked to track. Nothing is sent anywhere. Its answers
/// to a conversion-data request arrive, when a test raises them, as messages to the object it was told to
/// send them to.
/// </summary>
public static class InstallAttribution
{
    private const int Kept = 256;

    private static readonly Queue<(string Name, IReadOnlyDictionary<string, string> Values)> events = new();
    private static readonly Queue<(string Name, IReadOnlyDictionary<string, string> Values)> richEvents = new();
    private static readonly AsyncLocal<Exception?> fault = new();

    /// <summary>The customer user id last set; null before any.</summary>
    public static string? CustomerUserId { get; private set; }

    /// <summary>The developer key the SDK was started with in the current world; null before a start.</summary>
    public static string? DevKey => State.DevKey;

    /// <summary>The application's package id the SDK was started with in the current world; null before a start.</summary>
    public static string? AppId => State.AppId;

    public static bool IsDebug => State.IsDebug;

    /// <summary>The object named as the receiver of the conversion-data answers; null before a request.</summary>
    public static string? ConversionDataReceiver => State.Receiver;

    // The start and the answer receiver belong to the world whose objects receive the answers.
    private static Session State
    {
        get
        {
            var world = SceneWorld.Current;
            var s = world.GetShared<Session>();
            if (s == null)
            {
                s = new Session();
                world.SetShared(s);
            }
            return s;
        }
    }

    /// <summary>Raised for every tracked event (plain kind) after it was kept.</summary>
    public static event Action<string, IReadOnlyDictionary<string, string>>? Tracked;

    /// <summary>
    /// When set, every call of the SDK made in the calling execution flow throws it (a broken SDK);
    /// tests set it around the code they drive.
    /// </summary>
    public static Exception? Fault
    {
        get => fault.Value;
        set => fault.Value = value;
    }

    public static void Init(string devKey, string appId)
    {
        ThrowFault();
        State.DevKey = devKey;
        State.AppId = appId;
    }

    public static void SetIsDebug(bool debug)
    {
        ThrowFault();
        State.IsDebug = debug;
    }

    /// <summary>Asks for the install conversion data; the answers go to the object of that name.</summary>
    public static void GetConversionData(string receiverObjectName)
    {
        ThrowFault();
        State.Receiver = receiverObjectName;
    }

    public static void SetCustomerUserId(string id)
    {
        ThrowFault();
        CustomerUserId = id;
    }

    public static void TrackEvent(string name, IReadOnlyDictionary<string, string> values)
    {
        ThrowFault();
        var kept = Keep(events, name, values);
        Tracked?.Invoke(name, kept);
    }

    /// <summary>An event of the service's richer kind: a name and its properties, kept apart from the plain ones.</summary>
    public static void TrackRichEvent(string name, IReadOnlyDictionary<string, string> properties)
    {
        ThrowFault();
        Keep(richEvents, name, properties);
    }

    /// <summary>The SDK answers the conversion-data request with the data.</summary>
    public static void RaiseConversionData(string data) => Answer("didReceiveConversionData", data);

    public static void RaiseConversionDataError(string error) => Answer("didReceiveConversionDataWithError", error);

    public static void RaiseAppOpenAttribution(string data) => Answer("onAppOpenAttribution", data);

    public static void RaiseAppOpenAttributionFailure(string error) => Answer("onAppOpenAttributionFailure", error);

    /// <summary>A copy of the rich events kept so far, oldest first.</summary>
    public static (string Name, IReadOnlyDictionary<string, string> Values)[] RichEvents
    {
        get
        {
            lock (richEvents)
                return richEvents.ToArray();
        }
    }

    /// <summary>A copy of the events kept so far, oldest first.</summary>
    public static (string Name, IReadOnlyDictionary<string, string> Values)[] Events
    {
        get
        {
            lock (events)
                return events.ToArray();
        }
    }

    /// <summary>Forgets the id, the current world's start and the events, as a fresh process would.</summary>
    public static void Reset()
    {
        CustomerUserId = null;
        SceneWorld.Current.SetShared<Session>(null);
        lock (events)
            events.Clear();
        lock (richEvents)
            richEvents.Clear();
    }

    // Like the SDK, an answer for an object that is not there is dropped.
    private static void Answer(string method, string text)
    {
        if (State.Receiver is { } receiver)
            SceneObject.Find(receiver)?.SendMessage(method, text);
    }

    private static void ThrowFault()
    {
        if (fault.Value is { } e)
            throw e;
    }

    // The caller's map is copied, so a later change to it does not rewrite what was sent.
    private static IReadOnlyDictionary<string, string> Keep(Queue<(string Name, IReadOnlyDictionary<string, string> Values)> queue, string name, IReadOnlyDictionary<string, string> values)
    {
        var copy = new Dictionary<string, string>(values.Count, StringComparer.Ordinal);
        foreach (var pair in values)
            copy[pair.Key] = pair.Value;
        lock (queue)
        {
            if (queue.Count == Kept)
                queue.Dequeue();
            queue.Enqueue((name, copy));
        }
        return copy;
    }

    private sealed class Session
    {
        public string? DevKey;
        public string? AppId;
        public bool IsDebug;
        public string? Receiver;
    }
}
