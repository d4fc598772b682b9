/*
 * Checks that the event senders and the start-up component pass the right names, values and
 * settings to the static InstallAttribution. Each test's instance subscribes to its Tracked event,
 * gathers what is raised in a locked list and unsubscribes on dispose. Because that event is
 * shared, tests look up their own entries by ids such as 700101 instead of counting the list. The
 * fault switch is static too and is cleared on dispose.
 */
using Kvw.Account;
using Kvw.Engine;

namespace Kvw.Game.Tests.account;

[Collection(AttributionCollection.Name)]
public sealed class AttributionTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<(string Name, IReadOnlyDictionary<string, string> Values)> tracked = [];
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate that was subscribed.
    /// </summary>
    private readonly Action<string, IReadOnlyDictionary<string, string>> onTracked;

    public AttributionTests()
    {
        onTracked = (name, values) =>
        {
            // Events may be raised on another test's thread while this list is being read, so both
            // sides take the lock.
            lock (tracked)
                tracked.Add((name, values));
        };
        InstallAttribution.Tracked += onTracked;
    }

    public void Dispose()
    {
        InstallAttribution.Tracked -= onTracked;
        // Cleared here as well, in case a test failed before it cleared the fault itself.
        InstallAttribution.Fault = null;
        host.Dispose();
    }

    // Other tests track events too; only those carrying this test's content id are ours.
    private IReadOnlyDictionary<string, string> Single(string name, string key, string value)
    {
        // Fails on no match and also on two, so an event sent twice is caught.
        lock (tracked)
            return Assert.Single(tracked, e => e.Name == name && e.Values.TryGetValue(key, out var v) && v == value).Values;
    }

    [Fact]
    public void The_senders_track_the_three_events_with_their_keys()
    {
        AppsflyerInAppEventSender.Purchase("4.99", "Item", 700101);
        AppsflyerInAppEventSender.SpentCredits(120, "Music", 700102);
        AppsflyerInAppEventSender.CompleteRegistration("setNickname-700103");

        // The whole dictionary is compared, so an extra key fails too. The currency is not passed
        // in by the caller; the sender adds it.
        Assert.Equal(new Dictionary<string, string>
        {
            ["af_revenue"] = "4.99", ["af_currency"] = "USD", ["af_content_type"] = "Item", ["af_content_id"] = "700101",
        }, Single("af_purchase", "af_content_id", "700101"));
        Assert.Equal(new Dictionary<string, string>
        {
            ["af_price"] = "120", ["af_content_type"] = "Music", ["af_content_id"] = "700102",
        }, Single("af_spent_credits", "af_content_id", "700102"));
        // This event carries no content id, so the unique number is part of the method text.
        Assert.Equal(new Dictionary<string, string> { ["af_registration_method"] = "setNickname-700103" },
            Single("af_complete_registration", "af_registration_method", "setNickname-700103"));
    }

    [Fact]
    public void A_broken_sdk_is_logged_and_the_caller_goes_on()
    {
        using var log = new LogCapture();
        InstallAttribution.Fault = new InvalidOperationException("sdk gone");
        AppsflyerInAppEventSender.SpentCredits(5, "Music", 700201);
        // Both calls must return normally under the fault; an exception escaping from either would
        // fail the test here.
        AppsflyerInstance.SetGUID(700201);
        InstallAttribution.Fault = null;

        Assert.True(log.Contains(LogLevel.Warning, "AppsflyerInstance: sdk gone"));
        lock (tracked)
            Assert.DoesNotContain(tracked, e => e.Values.TryGetValue("af_content_id", out var v) && v == "700201");
    }

    [Fact]
    public void On_start_the_object_is_renamed_kept_and_asks_for_conversion_data_whose_answers_it_logs()
    {
        var go = new SceneObject("Attribution");
        var component = go.AddComponent<AppsflyerInstance>();
        // The keys are set before the first frame, because the component hands them on when it
        // starts in that frame.
        component.devKey = "Ab3dE5fG7hJ9kL1mN3pQ5r";
        component.appId = "com.kvw.test";
        host.RunFrame();

        // The object's name has to equal the receiver name registered below, since the answers are
        // addressed by it.
        Assert.Equal(AppsflyerInstance.CallbackObjectName, go.Name);
        Assert.True(go.IsKeptAcrossLoads);
        Assert.False(InstallAttribution.IsDebug);
        Assert.Equal(("Ab3dE5fG7hJ9kL1mN3pQ5r", "com.kvw.test", "AppsFlyerTrackerCallbacks"),
            (InstallAttribution.DevKey, InstallAttribution.AppId, InstallAttribution.ConversionDataReceiver));

        using var log = new LogCapture();
        InstallAttribution.RaiseConversionData("{\"af_status\":\"Organic\"}");
        InstallAttribution.RaiseConversionDataError("e1");
        InstallAttribution.RaiseAppOpenAttribution("link");
        InstallAttribution.RaiseAppOpenAttributionFailure("e2");
        // One line is expected for each answer, in the order raised; the double space in the third
        // line belongs to the text.
        Assert.Equal(
        [
            "AppsFlyerTrackerCallbacks:: got conversion data = {\"af_status\":\"Organic\"}",
            "AppsFlyerTrackerCallbacks:: got conversion data error = e1",
            "AppsFlyerTrackerCallbacks:: got onAppOpenAttribution  = link",
            "AppsFlyerTrackerCallbacks:: got onAppOpenAttributionFailure error = e2",
        ], log.Entries.Where(e => e.Message.StartsWith("AppsFlyerTrackerCallbacks::", StringComparison.Ordinal)).Select(e => e.Message));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("Ab3dE5fG7hJ9kL1mN3pQ5r", StringComparison.Ordinal));
    }
}

/// <summary>
/// Tests in this collection run one after another, but the definition does not stop other
/// collections from running beside it, so their events can still arrive.
/// </summary>
[CollectionDefinition(Name)]
public sealed class AttributionCollection
{
    public const string Name = "Attribution SDK";
}
