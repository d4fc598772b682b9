using Kvw.Engine;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Account;

/// <summary>The game's side of the push-message service: it logs where each message came from.</summary>
public class FCMHandler : Behaviour
{
    private readonly Action<string> onTokenReceived = OnTokenReceived;
    private readonly Action<PushMessage> onMessageReceived = OnMessageReceived;
    private bool subscribed;

    protected override void OnStart()
    {
        PushMessaging.TokenReceived += onTokenReceived;
        PushMessaging.MessageReceived += onMessageReceived;
        subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (!subscribed)
            return;
        PushMessaging.TokenReceived -= onTokenReceived;
        PushMessaging.MessageReceived -= onMessageReceived;
    }

    // The registration token identifies the device to the service: it is neither logged nor kept.
    private static void OnTokenReceived(string token)
    {
    }

    private static void OnMessageReceived(PushMessage message) => Debug.Log("Received a new message from: " + message.From);
}
