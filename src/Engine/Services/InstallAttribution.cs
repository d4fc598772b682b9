namespace Kvw.Engine;

/// <summary>
/// The install-attribution service SDK as an in-process stand-in: it keeps the customer user id it was
/// given and the events it was asked to track. Nothing is sent anywhere.
/// </summary>
public static class InstallAttribution
{
    private const int Kept = 256;

    private static readonly Queue<(string Name, IReadOnlyDictionary<string, string> Values)> events = new();
    private static readonly Queue<(string Name, IReadOnlyDictionary<string, string> Values)> richEvents = new();

    /// <summary>The customer user id last set; null before any.</summary>
    public static string? CustomerUserId { get; private set; }

    public static void SetCustomerUserId(string id) => CustomerUserId = id;

    public static void TrackEvent(string name, IReadOnlyDictionary<string, string> values) => Keep(events, name, values);

    /// <summary>An event of the service's richer kind: a name and its properties, kept apart from the plain ones.</summary>
    public static void TrackRichEvent(string name, IReadOnlyDictionary<string, string> properties) => Keep(richEvents, name, properties);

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

    /// <summary>Forgets the id and the events, as a fresh process would.</summary>
    public static void Reset()
    {
        CustomerUserId = null;
        lock (events)
            events.Clear();
        lock (richEvents)
            richEvents.Clear();
    }

    // The caller's map is copied, so a later change to it does not rewrite what was sent.
    private static void Keep(Queue<(string Name, IReadOnlyDictionary<string, string> Values)> queue, string name, IReadOnlyDictionary<string, string> values)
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
    }
}
