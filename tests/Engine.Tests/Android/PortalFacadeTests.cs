/*
 * Drives a PortalFacade through its Java handle and listens for its answers on a scene object of
 * the name the facade sends to. Calls are recorded at once, while answers wait for the next frame
 * of the headless host, so each check of an answer runs a frame first. The second test covers the
 * splitting of long payloads on its own.
 */
namespace Kvw.Engine.Tests.Android;

public class PortalFacadeTests
{
    /// <summary>
    /// Receives the answers: the method names are what the facade's messages are addressed to, and
    /// the prefix in the log tells a whole answer from a chunked one.
    /// </summary>
    private sealed class Bridge : Behaviour
    {
        public readonly List<string> Events = [];

        public void OnEvent(string msg) => Events.Add("OnEvent " + msg);

        public void OnEvent2(string msg) => Events.Add("OnEvent2 " + msg);
    }

    [Fact]
    public void Calls_are_recorded_with_their_java_types_and_answered_between_frames()
    {
        using var host = new HeadlessHost();
        var bridge = new SceneObject(PortalFacade.BridgeObject).AddComponent<Bridge>();
        using var facadeHandle = new JavaObject(PortalFacadeClass.ClassName);
        // Its own facade, not the class's last: other tests make facades at the same time.
        var facade = (PortalFacade)facadeHandle.Target;
        using var player = new JavaClass(PlayerActivityClass.ClassName);
        facadeHandle.Call("initialize", player.GetStatic<JavaObject>("currentActivity"));
        Assert.Same(PlayerActivityClass.CurrentActivity, facade.Activity);

        facadeHandle.Call("setAdvertisePolicy", true, false);
        Assert.True(facadeHandle.Call<bool>("isAdvertiseTerm"));
        Assert.False(facadeHandle.Call<bool>("isAdvertiseNightTerm"));
        // The two numbers differ only in their C# type, int and long, which the recorded Java
        // types below must keep apart.
        facadeHandle.Call("registerAlarm", 1000, 1000L, "{}");
        facade.RequestAnswer = "{\"value\":[]}";
        facadeHandle.Call("request", "/p", "{}", "GET", false, null, "k1");
        Assert.Equal(["int", "long", JavaTypes.String], facade.CallsOf("registerAlarm")[0].JavaTypes);
        // Index 4 is the null argument: with no object to take a type from, it is recorded as
        // "null".
        Assert.Equal("null", facade.CallsOf("request")[0].JavaTypes[4]);
        // A null reference never stands in for a primitive.
        Assert.Throws<JavaException>(() => facadeHandle.Call("request", "/p", "{}", "GET", null, null, "k1"));

        // Nothing has arrived although the request was made: delivery needs the frame run next.
        Assert.Empty(bridge.Events);
        host.RunFrame();
        Assert.Equal(["OnEvent k1|onRequest|" + facade.RequestAnswer], bridge.Events);

        // The login answer is longer than a chunk: it comes in order as OnEvent2 parts that join back whole.
        bridge.Events.Clear();
        facadeHandle.Call("loginByGamePlayIdGuest_KVW", "k2");
        host.RunFrame();
        Assert.True(bridge.Events.Count > 1);
        // A part reads key, method, part number, part count, payload. The limit of 5 keeps any '|'
        // inside the payload in the last piece instead of cutting it there.
        var joined = string.Concat(bridge.Events.Select(e => e.Split('|', 5)[4]));
        Assert.Equal(facade.LoginAnswer, joined);
        Assert.StartsWith("OnEvent2 k2|onLogin|1|" + bridge.Events.Count + "|", bridge.Events[0]);

        // A scripted answer replaces the default; one that sends nothing is silence.
        bridge.Events.Clear();
        facade.Script("checkPublisherPolicy", (f, call) => f.Send(PortalFacade.Event(call.Text(0), "onCheckPublisherPolicyFail", "{\"response_code\":300}")));
        facade.Script("getPushGroup", (_, _) => { });
        facadeHandle.Call("checkPublisherPolicy", "k3");
        facadeHandle.Call("getPushGroup", "k4");
        host.RunFrame();
        Assert.Equal(["OnEvent k3|onCheckPublisherPolicyFail|{\"response_code\":300}"], bridge.Events);
        facade.Reset();
    }

    [Fact]
    public void Chunks_split_a_payload_into_numbered_parts_that_join_back()
    {
        // Seven characters in parts of 3 give 3, 3 and 1, numbered from 1 with the total after the
        // number.
        var chunks = PortalFacade.Chunks("k", "m", "abcdefg", 3);
        Assert.Equal(["k|m|1|3|abc", "k|m|2|3|def", "k|m|3|3|g"], chunks);
        // An empty payload still makes one part, so the receiver gets an answer.
        Assert.Equal(["k|m|1|1|"], PortalFacade.Chunks("k", "m", "", 1));
    }
}
