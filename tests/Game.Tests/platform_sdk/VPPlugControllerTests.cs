/*
 * Checks how texts sent from Java find their C# handlers. OnEvent takes "key|method|payload", and
 * OnEvent2 takes "key|method|index|count|part" and collects the parts until the answer is
 * complete. A key from registerCallback leads to one handler and is used up by a delivered answer,
 * while the key main leads to the lasting slots and events on the bridge. The tables of pending
 * handlers and chunks are static, so tests compare their counts with a value read beforehand and
 * not with zero.
 */
using Kvw.Engine;
using Kvw.PlatformSdk;

namespace Kvw.Game.Tests.platform_sdk;

[Collection(BridgeCollection.Name)]
public class VPPlugControllerTests
{
    [Fact]
    public void A_keyed_answer_reaches_its_handler_once_and_a_repeat_is_unregistered()
    {
        using var rig = new BridgeRig();
        var r = new Recorder();
        var key = VPPlugController.registerCallback(r.Handler);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", key);

        // The method's ending picks the callback, so onLoginFail calls the failure side. Delivery
        // removes the key, which is why the same text sent again only logs a warning.
        rig.Bridge.OnEvent(key + "|onLoginFail|{\"code\":1}");
        Assert.Equal(["fail {\"code\":1}"], r.Got);
        rig.Bridge.OnEvent(key + "|onLoginFail|{\"code\":1}");
        Assert.Single(r.Got);
        Assert.Equal(["Unregistered callback handler: onLoginFail"], rig.Lines(LogLevel.Warning));

        // A payload holding further '|' arrives whole.
        var k2 = VPPlugController.registerCallback(r.Handler);
        rig.Bridge.OnEvent(k2 + "|onRequest|a|b||c");
        Assert.Equal("ok a|b||c", r.Got[^1]);

        // A null handler is not registered; the empty text takes the place of a key.
        Assert.Equal(string.Empty, VPPlugController.registerCallback(null));
    }

    [Fact]
    public void Main_answers_reach_the_family_slot_or_event_and_unknown_methods_are_logged()
    {
        using var rig = new BridgeRig();
        var bridge = rig.Bridge;
        var r = new Recorder();
        // The slot is emptied first, so that the answer finds nobody and the warning can be
        // checked.
        bridge.OnLogin = null;
        bridge.OnEvent("main|onLogin|{}");
        Assert.Equal(["Unregistered callback handler: onLogin"], rig.Lines(LogLevel.Warning));

        bridge.OnLogin = r.Handler;
        bridge.OnEvent("main|onLogin|{\"a\":1}");
        bridge.OnEvent("main|onLoginFail|x");
        Assert.Equal(["ok {\"a\":1}", "fail x"], r.Got);
        // Unlike a key, the slot keeps its handler after two answers.
        Assert.Same(r.Handler, bridge.OnLogin);

        var closed = new List<string>();
        VPEventHandler.OnListener first = p => closed.Add("1 " + p);
        VPEventHandler.OnListener second = p => closed.Add("2 " + p);
        // Nobody listens yet. The event must pass without an exception and is not kept for those
        // who join later, so "none yet" is missing from the list below.
        bridge.OnEvent("main|onViewClose|none yet");
        bridge.OnViewClose += first;
        bridge.OnViewClose += second;
        bridge.OnEvent("main|onViewClose|cs");
        bridge.OnViewClose -= first;
        bridge.OnViewClose -= second;
        Assert.Equal(["1 cs", "2 cs"], closed);

        rig.ClearLog();
        bridge.OnEvent("main|onSomethingElse|x");
        // The onLogin slot is filled, but only the key main leads to it; an unknown key counts as
        // unregistered whatever the method.
        bridge.OnEvent("other|onLogin|x");
        Assert.Equal(["Unregistered callback handler: onSomethingElse", "Unregistered callback handler: onLogin"], rig.Lines(LogLevel.Warning));
        Assert.Contains("Callback handler method : onSomethingElse", rig.Lines(LogLevel.Info));
        Assert.Equal(2, r.Got.Count);
    }

    [Fact]
    public void Chunks_join_in_index_order_once_complete_and_bad_chunks_are_parse_errors()
    {
        using var rig = new BridgeRig();
        var bridge = rig.Bridge;
        var r = new Recorder();
        var key = VPPlugController.registerCallback(r.Handler);
        var buffered = VPPlugController.PendingChunkedAnswers;

        // The chunks arrive as 2, 1, 2 again and 3. The repeat is refused and the first text
        // stays, so the answer is "A", "B|b" and "C" joined, and the separator inside the second
        // part survives.
        bridge.OnEvent2(key + "|onLogin|2|3|B|b");
        bridge.OnEvent2(key + "|onLogin|1|3|A");
        bridge.OnEvent2(key + "|onLogin|2|3|again");
        Assert.Empty(r.Got);
        bridge.OnEvent2(key + "|onLogin|3|3|C");
        Assert.Equal(["ok AB|bC"], r.Got);
        Assert.Equal(buffered, VPPlugController.PendingChunkedAnswers);

        var errors = rig.Lines(LogLevel.Error);
        // The length is that of the refused text: "|onLogin|2|3|again" adds 18 characters to the
        // key.
        Assert.Equal("VPListener parse error. source:" + (key.Length + 18) + ",e:chunk 2 of 3 came twice", Assert.Single(errors));
        // Only the chunk's place is logged, never its text.
        Assert.Contains("OnEvent2 Msg : " + key + "|onLogin|2|3", rig.Lines(LogLevel.Info));
        Assert.DoesNotContain(rig.Log, e => e.Message.Contains("again", StringComparison.Ordinal));

        // An index outside the count is refused rather than leaving a hole in the answer.
        rig.ClearLog();
        var k2 = VPPlugController.registerCallback(r.Handler);
        // Indexes run from 1 to the count, so with two chunks both 0 and 3 are refused. They do
        // not spoil the answer, which is still completed by chunks 1 and 2.
        bridge.OnEvent2(k2 + "|onLogin|0|2|x");
        bridge.OnEvent2(k2 + "|onLogin|3|2|x");
        bridge.OnEvent2(k2 + "|onLogin|1|2|x");
        Assert.Equal(2, rig.Lines(LogLevel.Error).Length);
        Assert.Single(r.Got);
        Assert.Equal(buffered + 1, VPPlugController.PendingChunkedAnswers);
        bridge.OnEvent2(k2 + "|onLogin|2|2|y");
        Assert.Equal("ok xy", r.Got[^1]);
    }

    /// <summary>
    /// OnEvent needs three parts and OnEvent2 five, with an index and a count that can be read as
    /// numbers; 99999999999 is beyond an int. A bad text ends in one logged error and no exception
    /// reaches the caller.
    /// </summary>
    [Theory]
    [InlineData("OnEvent", "no separator at all")]
    [InlineData("OnEvent", "key|method")]
    [InlineData("OnEvent", null)]
    [InlineData("OnEvent2", "k|m|1|2")]
    [InlineData("OnEvent2", "k|m|one|2|x")]
    [InlineData("OnEvent2", "k|m|1|-2|x")]
    [InlineData("OnEvent2", "k|m|1|99999999999|x")]
    public void Unsplittable_texts_log_their_length_not_their_content(string entry, string? text)
    {
        using var rig = new BridgeRig();
        if (entry == "OnEvent")
            rig.Bridge.OnEvent(text);
        else
            rig.Bridge.OnEvent2(text);
        var line = Assert.Single(rig.Lines(LogLevel.Error));
        Assert.StartsWith("VPListener parse error. source:" + (text?.Length.ToString() ?? "null") + ",e:", line);
        Assert.DoesNotContain(rig.Log, e => text != null && e.Message.Contains(text, StringComparison.Ordinal));
    }

    [Fact]
    public void An_absent_callback_is_an_error_of_the_delivery_and_keeps_the_key()
    {
        using var rig = new BridgeRig();
        var got = new List<string>();
        var key = VPPlugController.registerCallback(new VPEventHandler(got.Add, null));
        var pending = VPPlugController.PendingHandlers;
        // The answer goes through the facade and a frame, so the error of the missing failure
        // callback ends in the log and not in this test. As nothing was delivered, the key stays
        // valid and the success answer can still use it.
        rig.Facade.Send(key + "|onLoginFail|x");
        rig.Frame();
        Assert.Empty(got);
        Assert.Equal(pending, VPPlugController.PendingHandlers);
        Assert.Contains(rig.Log, e => e.Level == LogLevel.Exception || e.Level == LogLevel.Error);
        rig.Bridge.OnEvent(key + "|onLogin|y");
        Assert.Equal(["y"], got);
        Assert.Equal(pending - 1, VPPlugController.PendingHandlers);
    }

    [Fact]
    public void Concurrent_listener_changes_lose_none()
    {
        using var rig = new BridgeRig();
        var bridge = rig.Bridge;
        var hits = 0;
        // Eight threads add 200 listeners apiece, 1600 in all. If two changes at once overwrote
        // each other, the hit count at the end would fall short.
        var keep = new VPEventHandler.OnListener[8 * 200];
        for (var i = 0; i < keep.Length; i++)
            keep[i] = _ => Interlocked.Increment(ref hits);
        // The gate holds the threads back until all of them have been started, so that their
        // changes really overlap.
        using var go = new ManualResetEventSlim();
        var threads = new Thread[8];
        for (var t = 0; t < threads.Length; t++)
        {
            // Copied on each pass because the lambda would otherwise capture the loop variable t
            // itself, which the loop goes on changing.
            var from = t * 200;
            threads[t] = new Thread(() =>
            {
                go.Wait();
                for (var i = from; i < from + 200; i++)
                {
                    VPEventHandler.OnListener extra = _ => { };
                    bridge.OnReceiveNotification += keep[i];
                    bridge.OnReceiveNotification += extra;
                    // Adding and removing a second listener makes removals compete with additions
                    // too, without changing the expected total.
                    bridge.OnReceiveNotification -= extra;
                }
            });
            threads[t].Start();
        }
        go.Set();
        foreach (var t in threads)
            Assert.True(t.Join(TimeSpan.FromSeconds(60)));
        bridge.OnEvent("main|onReceiveNotification|push");
        Assert.Equal(keep.Length, hits);
        foreach (var l in keep)
            bridge.OnReceiveNotification -= l;
    }

    [Fact]
    public void The_facade_is_made_once_and_its_answers_arrive_through_the_bridge_object()
    {
        // The first rig is disposed before the second one starts, so a facade that is the same in
        // both must outlive the world it was made in.
        PortalFacade first;
        using (var earlier = new BridgeRig())
            first = earlier.Facade;
        using var rig = new BridgeRig();
        Assert.Same(rig.Bridge, VPPlugController.Instance);
        Assert.Equal(Constants.VAROPLUS_OBJECT, rig.Bridge.Owner.Name);
        // A new world gets a new bridge object, but the facade stays the one made first.
        Assert.Same(first, rig.Facade);
        Assert.Same(PlayerActivityClass.CurrentActivity, rig.Facade.Activity);
        Assert.Empty(rig.Facade.CallsOf("initialize"));

        // The default login answer is long enough to come in chunks, and it carries the access token.
        var r = new Recorder();
        rig.Bridge.LoginByGamePlayIdGuest_KVW(r.Handler);
        // Nothing may arrive during the call itself; the answer's chunks are delivered by the next
        // frame.
        Assert.Empty(r.Got);
        rig.Frame();
        Assert.Equal(["ok " + rig.Facade.LoginAnswer], r.Got);
        Assert.DoesNotContain(rig.Log, e => e.Message.Contains("at-5f2c9e7a41b8", StringComparison.Ordinal));
    }

    /// <summary>
    /// The limit of 300 applies to each side on its own, so 400 by 200 becomes 300 by 200 and the
    /// proportions are not kept.
    /// </summary>
    [Theory]
    [InlineData(400, 200, 300, 200)]
    [InlineData(200, 400, 200, 300)]
    [InlineData(1000, 1000, 300, 300)]
    public void ScaleTexture_keeps_each_side_to_the_limit_and_samples_the_source(int w, int h, int expectedW, int expectedH)
    {
        var source = new Texture2D(1024, 512) { WrapMode = TextureWrapMode.Clamp };
        var pixels = new Color[1024 * 512];
        // The left half is red and the right half blue, so the first and last pixels of the result
        // show whether the whole width was sampled.
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = (i % 1024) < 512 ? Color.Red : Color.Blue;
        source.SetPixels(pixels);
        // ToArray takes a copy, so the comparison at the end can detect a change made to the
        // source.
        var before = source.GetRawTextureData().ToArray();

        var scaled = VPPlugController.ScaleTexture(source, w, h);
        Assert.Equal((expectedW, expectedH), (scaled.Width, scaled.Height));
        Assert.Equal(source.Format, scaled.Format);
        Assert.Equal(1, scaled.MipmapCount);
        Assert.Equal(new Color32(255, 0, 0, 255), scaled.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), scaled.GetPixel32(expectedW - 1, expectedH - 1));
        Assert.Equal(before, source.GetRawTextureData());
    }
}
