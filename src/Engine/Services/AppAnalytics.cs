namespace Kvw.Engine;

/// <summary>
/// The app-analytics service SDK as an in-process stand-in: events are kept (the most recent ones) so that
/// tests and the host can see what the game reported. Nothing is sent anywhere.
/// </summary>
public static class AppAnalytics
{
    private const int Kept = 1024;

    private static readonly Queue<AnalyticsEvent> events = new();

    public static void LogEvent(string name, string parameterName, long value) =>
        Add(new AnalyticsEvent(name, parameterName, value));

    public static void LogEvent(string name, string parameterName, string value) =>
        Add(new AnalyticsEvent(name, parameterName, value));

    /// <summary>A copy of the events kept so far, oldest first.</summary>
    public static AnalyticsEvent[] Events
    {
        get
        {
            lock (events)
                return events.ToArray();
        }
    }

    private static void Add(AnalyticsEvent e)
    {
        lock (events)
        {
            if (events.Count == Kept)
                events.Dequeue();
            events.Enqueue(e);
        }
    }
}

/// <summary>One analytics event with its single parameter.</summary>
public sealed record AnalyticsEvent(string Name, string ParameterName, object Value);
