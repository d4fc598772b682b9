namespace Kvw.Engine;

/// <summary>
/// The app-analytics service SDK as an in-process stand-in: events are kept (the most recent ones) so that
/// tests and the host can see what the game reported. Nothing is sent anywhere.
/// </summary>
public static class AppAnalytics
{
    private const int Kept = 1024;

    private static readonly Queue<AnalyticsEvent> events = new();
    private static readonly Queue<AnalyticsScreen> screens = new();

    public static void LogEvent(string name, string parameterName, long value) =>
        Add(new AnalyticsEvent(name, parameterName, value));

    public static void LogEvent(string name, string parameterName, string value) =>
        Add(new AnalyticsEvent(name, parameterName, value));

    /// <summary>Names the screen the user is on now; the screen class may be empty.</summary>
    public static void SetCurrentScreen(string screenName, string screenClass)
    {
        lock (screens)
        {
            if (screens.Count == Kept)
                screens.Dequeue();
            screens.Enqueue(new AnalyticsScreen(screenName, screenClass));
        }
    }

    /// <summary>A copy of the screens reported so far, oldest first.</summary>
    public static AnalyticsScreen[] Screens
    {
        get
        {
            lock (screens)
                return screens.ToArray();
        }
    }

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

/// <summary>One screen report.</summary>
public sealed record AnalyticsScreen(string ScreenName, string ScreenClass);
