namespace Kvw.Engine;

/// <summary>
/// The install-attribution service SDK as an in-process stand-in: it keeps the customer user id it was
/// given and the events it was asked to track. Nothing is sent anywhere.
/// </summary>
public static class InstallAttribution
{
    private const int Kept = 256;

    private static readonly Queue<(string Name, IReadOnlyDictionary<string, string> Values)> events = new();

    /// <summary>The customer user id last set; null before any.</summary>
    public static string? CustomerUserId { get; private set; }

    public static void SetCustomerUserId(string id) => CustomerUserId = id;

    public static void TrackEvent(string name, IReadOnlyDictionary<string, string> values)
    {
        lock (events)
        {
            if (events.Count == Kept)
                events.Dequeue();
            events.Enqueue((name, values));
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
    }
}
