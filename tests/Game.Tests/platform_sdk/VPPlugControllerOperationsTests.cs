/*
 * Checks the bridge operation by operation: what it logs, which arguments with which Java types
 * reach the facade, and how the answer returns. A test calls the bridge, inspects the call the
 * facade recorded, then runs a frame to deliver the answer to a Recorder, which notes it as "ok"
 * or "fail" plus the payload. Some operations register a callback key that travels among the
 * arguments, others rely on a handler slot on the bridge, and a few return their result directly.
 * Secrets must reach the facade whole but appear masked in the log.
 */
using Kvw.Engine;
using Kvw.PlatformSdk;
using Permission = Kvw.PlatformSdk.Constants.Android.Permission;

namespace Kvw.Game.Tests.platform_sdk;

[Collection(BridgeCollection.Name)]
public class VPPlugControllerOperationsTests
{
    [Fact]
    public void Keyed_operations_log_first_then_call_with_the_key_in_its_place()
    {
        using var rig = new BridgeRig();
        var bridge = rig.Bridge;
        var order = new List<string>();
        // The script runs inside the Java call and notes the newest log line at that moment, which
        // proves that the operation logs before it calls.
        rig.Facade.Script("setPushGroup", (_, _) => order.Add("call, after " + rig.Lines(LogLevel.Info)[^1]));

        var r = new Recorder();
        bridge.SetPushGroup("g1", "ko", r.Handler);
        var call = Assert.Single(rig.Facade.CallsOf("setPushGroup"));
        Assert.Equal(["call, after VP::SetPushGroup pushgroup : g1locale : ko"], order);
        Assert.Equal([JavaTypes.String, JavaTypes.String, JavaTypes.String], call.JavaTypes);
        // The order changes on the way: the bridge takes group then locale, but Java receives the
        // key, the locale, then the group. The three types are equal, so only these value checks
        // would notice a swap.
        Assert.Equal("ko", call.Args[1]);
        Assert.Equal("g1", call.Args[2]);
        Assert.Same(r.Handler, bridge.OnPushGroup);

        bridge.Request("/apps/products", """{"access_token":"tok-1","app_id":"576"}""", "POST", true, null, r.Handler);
        call = Assert.Single(rig.Facade.CallsOf("request"));
        // The null for the extra information is passed on as an untyped null, yet the log line
        // below prints it as nothing.
        Assert.Equal([JavaTypes.String, JavaTypes.String, JavaTypes.String, "boolean", "null", JavaTypes.String], call.JavaTypes);
        Assert.Equal("""{"access_token":"tok-1","app_id":"576"}""", call.Args[1]);
        var line = rig.Lines(LogLevel.Info)[^1];
        Assert.Equal("""VP::Request - path:/apps/products, jsonParam: {"access_token":"***","app_id":"576"}, method:POST, requireAccessToken:True, extraInfo: """, line);

        // The answer echoes the key that went sixth.
        rig.Frame();
        Assert.Equal("ok " + rig.Facade.RequestAnswer, r.Got[^1]);
    }

    [Fact]
    public void Prices_go_as_one_string_array_without_a_key_and_answer_to_the_slot()
    {
        using var rig = new BridgeRig();
        var bridge = rig.Bridge;
        var r = new Recorder();
        var pending = VPPlugController.PendingHandlers;
        bridge.GetPriceLocalization(["kvw.gem.100", "kvw.gem.550", "kvw.none"], r.Handler);
        // The count of pending handlers stays the same because this operation sends no key; its
        // answer is addressed to main and finds the handler in a slot.
        Assert.Equal(pending, VPPlugController.PendingHandlers);
        Assert.Contains("VP::PriceLocalization product count: 3", rig.Lines(LogLevel.Info));
        var call = Assert.Single(rig.Facade.CallsOf("getPriceLocalization"));
        // The products must form one argument. Spread over a parameter list, the three names would
        // arrive as three strings.
        Assert.Equal([JavaTypes.StringArray], call.JavaTypes);
        Assert.Equal("kvw.gem.100,kvw.gem.550,kvw.none", call.Text(0));

        rig.Frame();
        var ok = Assert.Single(r.Got);
        Assert.StartsWith("ok {\"value\":{\"price\":{\"kvw.gem.100\":", ok);
        Assert.Contains("\"store_nation\":\"KR\"", ok);

        // The slot still holds its handler after the first answer, so a later failure reaches the
        // same one.
        rig.Facade.Send("main|onPriceLocalizationFail|{\"response_code\":400}");
        rig.Frame();
        Assert.Equal("fail {\"response_code\":400}", r.Got[^1]);
    }

    [Fact]
    public void Permissions_are_asked_one_by_one_and_granted_in_one_joined_text()
    {
        using var rig = new BridgeRig();
        var bridge = rig.Bridge;
        rig.Facade.Granted.Add("android.permission.CAMERA");
        // The returned list holds what is missing, not what is granted, so an empty result means
        // that nothing is left to ask for.
        Assert.Equal([Permission.READ_PHONE_STATE], bridge.HasPermissions([Permission.CAMERA, Permission.READ_PHONE_STATE]));
        Assert.Equal(["android.permission.CAMERA", "android.permission.READ_PHONE_STATE"], Array.ConvertAll(rig.Facade.CallsOf("hasPermission"), c => c.Text(0) ?? string.Empty));
        Assert.Empty(bridge.HasPermissions([]));

        var r = new Recorder();
        bridge.GrantPermissions([Permission.CAMERA, Permission.READ_PHONE_STATE], r.Handler);
        var call = Assert.Single(rig.Facade.CallsOf("grantPermissions"));
        Assert.Equal("android.permission.CAMERA:android.permission.READ_PHONE_STATE", call.Args[1]);
        rig.Frame();
        Assert.Equal(["ok {\"response_code\":0}"], r.Got);
        Assert.Empty(bridge.HasPermissions([Permission.CAMERA, Permission.READ_PHONE_STATE]));
    }

    [Fact]
    public void Policies_consents_and_slots_follow_their_operations()
    {
        using var rig = new BridgeRig();
        var bridge = rig.Bridge;
        var policy = new Recorder();
        bridge.CheckPublisherPolicy(null, policy.Handler);
        bridge.CheckPublisherPolicy("KR", policy.Handler);
        var calls = rig.Facade.CallsOf("checkPublisherPolicy");
        // Without a nation the shorter call is made, with one argument instead of two; a null is
        // not sent in its place.
        Assert.Equal([1, 2], [calls[0].Args.Length, calls[1].Args.Length]);
        Assert.Equal("KR", calls[1].Args[1]);
        Assert.Same(policy.Handler, bridge.OnCheckPublisherPolicy);
        Assert.Contains("VP::CheckPublisherPolicy nation : ", rig.Lines(LogLevel.Info));

        var login = new Recorder();
        var logout = new Recorder();
        bridge.LoginByGamePlayIdGuest(login.Handler);
        bridge.LogoutWithGooglePlay(logout.Handler);
        // Login and logout share one slot and the later call takes it over, so "later" below goes
        // to the logout handler.
        Assert.Same(logout.Handler, bridge.OnLogin);
        rig.Frame();
        // The frame has delivered the answers to both calls, so the recorders are emptied to leave
        // only what the slot passes on.
        login.Got.Clear();
        logout.Got.Clear();
        rig.Bridge.OnEvent("main|onLogin|later");
        Assert.Empty(login.Got);
        Assert.Equal(["ok later"], logout.Got);

        bridge.SetAdvertisePolicy(true, false);
        Assert.Contains("VP::SetAdvertisePolicy - adTermsAgree:True, adNightAgree:False", rig.Lines(LogLevel.Info));
        Assert.True(bridge.IsAdvertiseTerm());
        Assert.False(bridge.IsAdvertiseNightTerm());
        bridge.SetAdvertisePolicy(false, true, true);
        Assert.Contains("VP::SetAdvertisePolicy - adTermsAgree:False, adNightAgree:True\njudge:True", rig.Lines(LogLevel.Info));
        // The third flag travels as a third argument and adds the judge line to the log; the
        // two-flag form logs no such line.
        Assert.Equal(3, rig.Facade.CallsOf("setAdvertisePolicy")[1].Args.Length);

        Assert.Equal(rig.Facade.CachedMemberId, bridge.LoginByGamePlayIdGuestCache(login.Handler));
        Assert.Equal(rig.Facade.AdvertisingId, bridge.GetAdvertisingID());
        Assert.Equal(rig.Facade.NetworkStatus, bridge.CheckNetworkStatus());
        Assert.True(bridge.OpenCustomerCenter("EN"));
        bridge.RegisterAlarm(1000, 1000, "{}");
        // Both numbers are written as 1000 in the call, but the second must go out as a Java long.
        Assert.Equal(["int", "long", JavaTypes.String], rig.Facade.CallsOf("registerAlarm")[0].JavaTypes);
    }

    [Fact]
    public void Operations_that_send_nothing_and_java_failures_reach_the_caller()
    {
        using var rig = new BridgeRig();
        var bridge = rig.Bridge;
        // Neither of the next two operations may reach the facade, and comparing the number of
        // calls before and after covers a call under any name.
        var before = rig.Facade.Calls.Length;
        Assert.Throws<NotImplementedException>(() => bridge.PushPublish(["1", "2"], "hi", null));
        Assert.StartsWith("VP::PushSetAllow - memberIds:", rig.Lines(LogLevel.Info)[^1]);
        bridge.OpenWebView("https://example.invalid/", new Recorder().Handler);
        Assert.Equal("VP::openWebView", rig.Lines(LogLevel.Info)[^1]);
        Assert.Equal(before, rig.Facade.Calls.Length);

        rig.Facade.Script("checkOldMember", (_, _) => throw new JavaException("java.lang.IllegalStateException: not ready"));
        var pending = VPPlugController.PendingHandlers;
        Assert.Throws<JavaException>(() => bridge.CheckOldMember("user", "pw", new Recorder().Handler));
        // The handler is registered before Java is called. When that call throws, no answer comes
        // to use up the key, so one more handler is pending.
        Assert.Equal(pending + 1, VPPlugController.PendingHandlers);
    }

    [Fact]
    public void Secrets_are_masked_in_the_log_and_sent_whole()
    {
        using var rig = new BridgeRig();
        var json = new PropertyBuilder(7, "key-7", "s3cret").ExternalAccessToken("ext-tok").ToJSON();
        rig.Bridge.Initialize(json);
        Assert.Equal(json, rig.Facade.Properties);
        var line = rig.Lines(LogLevel.Info)[^1];
        Assert.StartsWith("VP::Initialize - jsonString:\n{\n   \"app_id\":7,\n   \"app_key\":\"***\",\n   \"app_secret\":\"***\"", line);
        Assert.Contains("\"external_access_token\":\"***\"", line);

        // The password holds an escaped quote, so masking has to run on to the real end of the
        // value; stopping at the first quote would leave the w in the log.
        rig.Bridge.SendELK("play", """{"user":"u","passwd":"p\"w","refresh_token":"r"}""");
        Assert.Equal("""VP::SendELK log : {"user":"u","passwd":"***","refresh_token":"***"}""", rig.Lines(LogLevel.Info)[^1]);
        Assert.DoesNotContain(rig.Log, e => e.Message.Contains("s3cret", StringComparison.Ordinal) || e.Message.Contains("ext-tok", StringComparison.Ordinal));
    }
}
