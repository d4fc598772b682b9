/*
 * Checks that FCMHandler logs the sender of a push message, keeps the received token out of the
 * log, and stops listening once its object is destroyed.
 */
using Kvw.Account;
using Kvw.Engine;
using Kvw.Game.Tests.shell;

namespace Kvw.Game.Tests.account;

[Collection(ShellCollection.Name)]
public sealed class FCMHandlerTests
{
    [Fact]
    public void A_message_logs_its_sender_and_the_token_is_never_logged_nor_heard_after_the_handler_is_gone()
    {
        using var host = new HeadlessHost();
        var handler = new SceneObject("FCM").AddComponent<FCMHandler>();
        host.RunFrame();
        using var log = new LogCapture();

        PushMessaging.RaiseTokenReceived("tok-5f1e9a");
        PushMessaging.RaiseMessageReceived(new PushMessage("sender-42", new Dictionary<string, string> { ["k"] = "v" }));
        EngineObject.DestroyNow(handler.Owner);
        PushMessaging.RaiseMessageReceived(new PushMessage("sender-43", new Dictionary<string, string>()));

        // Two messages were raised but one entry is expected: sender-42 came while the handler
        // lived, sender-43 after DestroyNow, so a subscription left behind would add a second
        // entry.
        Assert.Equal(["Received a new message from: sender-42"], log.Entries.Where(e => e.Message.StartsWith("Received", StringComparison.Ordinal)).Select(e => e.Message));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("tok-5f1e9a", StringComparison.Ordinal));
    }
}
