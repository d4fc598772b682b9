namespace Kvw.Engine;

/// <summary>
/// The push-messaging SDK as an in-process stand-in: its two notifications, a registration token received
/// and a message received, are raised by tests (or the host) on the main thread.
/// </summary>
public static class PushMessaging
{
    public static event Action<string>? TokenReceived;

    public static event Action<PushMessage>? MessageReceived;

    public static void RaiseTokenReceived(string token) => TokenReceived?.Invoke(token);

    public static void RaiseMessageReceived(PushMessage message) => MessageReceived?.Invoke(message);
}

/// <summary>A push message: its sender and its data.</summary>
public sealed record PushMessage(string From, IReadOnlyDictionary<string, string> Data);
