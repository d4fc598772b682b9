/*
 * Drives the SDK's sample menus and panels inside a test world and checks what they draw, log and
 * send. A BridgeRig supplies the world and a facade that records the calls made to it; a test adds
 * a sample component, runs a frame, presses a button by its text or calls the component, then runs
 * another frame for the press or the answer to take effect. Results are read from the facade's
 * calls, the log lines and the GUI's recorded labels and rectangles. Components read their fields
 * from the first frame on, so those are filled before it.
 */
using Kvw.Engine;
using Kvw.PlatformSdk;
using Kvw.PlatformSdk.Sample;
using Kvw.Uikit;

namespace Kvw.Game.Tests.platform_sdk;

[Collection(BridgeCollection.Name)]
public class SampleSceneTests
{
    [Fact]
    public void SetAdvertisePolicy_pressed_twice_returns_both_consents_to_their_first_values()
    {
        using var rig = new BridgeRig();
        rig.Facade.AdvertiseTerm = true;
        rig.Facade.AdvertiseNightTerm = false;
        new SceneObject("menu").AddComponent<VPAnotherMenuScript>();
        var gui = rig.Host.World.Gui;
        // The menu has to be drawn once before a button can be found by its text. The frame after
        // a press is the one in which the menu acts on it.
        rig.Frame();

        Assert.True(gui.Press("setAdvertisePolicy"));
        rig.Frame();
        // A press sends the reverse of the consents in force, so (true, false) becomes (false,
        // true) and a second press restores it.
        Assert.Equal((false, true), (rig.Facade.AdvertiseTerm, rig.Facade.AdvertiseNightTerm));
        Assert.True(gui.Press("setAdvertisePolicy"));
        rig.Frame();
        Assert.Equal((true, false), (rig.Facade.AdvertiseTerm, rig.Facade.AdvertiseNightTerm));
        Assert.Contains("setAdvertisePolicy", rig.Lines(LogLevel.Info));
    }

    [Theory]
    [InlineData(true, "")]
    [InlineData(false, "android.permission.GET_ACCOUNTS")]
    public void GrantPermissions_asks_only_for_what_is_missing(bool allGranted, string asked)
    {
        using var rig = new BridgeRig();
        // Two of the three permissions are granted in both rows, so the row decides only about
        // GET_ACCOUNTS.
        rig.Facade.Granted.UnionWith(["android.permission.CAMERA", "android.permission.READ_PHONE_STATE"]);
        if (allGranted)
            rig.Facade.Granted.Add("android.permission.GET_ACCOUNTS");
        new SceneObject("menu").AddComponent<VPAnotherMenuScript>();
        rig.Frame();
        Assert.True(rig.Host.World.Gui.Press("grantPermissions"));
        rig.Frame();
        Assert.Equal(3, rig.Facade.CallsOf("hasPermission").Length);
        var grants = rig.Facade.CallsOf("grantPermissions");
        // With nothing missing, the grant call must not happen at all; a call with an empty text
        // would fail here too, because the expected array has no entry.
        Assert.Equal(allGranted ? [] : [asked], Array.ConvertAll(grants, c => c.Text(1) ?? string.Empty));
    }

    [Fact]
    public void The_menus_lay_out_two_columns_and_switch_to_each_other()
    {
        using var rig = new BridgeRig();
        VPSampleLevels.Register();
        Levels.Load(VPMenuScript.SceneName);
        rig.Frame();
        var gui = rig.Host.World.Gui;
        Assert.Equal("This is main sample scene", gui.GetLabelText(0));
        Assert.Equal(new GuiStyle { FontSize = 30, Bold = true }.FontSize, gui.GetLabelStyle(0)!.FontSize);
        // Other tests may resize the screen meanwhile: the layout is checked against itself, within one frame.
        var top = gui.GetButtonRect(0);
        // At a screen width of 1280, for example, the buttons are 590 by 80: the second row starts
        // at y 150, and the second column at x 660, which is 640 plus 20.
        var (w, h) = (top.Width, top.Height);
        Assert.Equal(new Rect(20, 50, w, h), top);
        Assert.Equal(new Rect(20, 50 + (h + 20), w, h), gui.GetButtonRect(1));
        // The second column starts at half the screen plus 20, where the button width is half the screen less 50.
        Assert.Equal(("change scene to another scene", new Rect(w + 70, 50, w, h)), (gui.GetButtonText(6), gui.GetButtonRect(6)));

        Assert.True(gui.Press("init"));
        rig.Frame();
        Assert.Contains("\"share_udid\":false", rig.Facade.Properties);

        Assert.True(gui.Press("change scene to another scene"));
        rig.Frame();
        // The first frame handles the press and loads the scene; the label of the new scene is
        // there to read after the second.
        rig.Frame();
        Assert.Equal("This is another sample scene", gui.GetLabelText(0));
        Assert.Null(SceneObject.Find("VPMenu"));
        var tracked = Assert.Single(rig.Facade.CallsOf("logTrackingEvent"));
        Assert.Equal(["category", "change"], tracked.Args);

        // The view-closed listener went with the first menu: only the second one logs.
        rig.ClearLog();
        rig.Facade.CloseView("{\"view\":3}");
        rig.Frame();
        Assert.Single(rig.Lines(LogLevel.Info), l => l.StartsWith("OnViewClose\n", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1280, 32, 80)]
    [InlineData(1200, 24, 60)]
    [InlineData(901, 24, 60)]
    [InlineData(900, 20, 50)]
    [InlineData(600, 16, 40)]
    public void Buttons_are_sized_to_the_screen_width(int width, int fontSize, float height)
    {
        // The rows fix where the steps lie: 901 still takes 24 and 60 while 900 drops to 20 and
        // 50, and 1200 does not yet reach the largest size. The width is halved as a float, so 901
        // gives 400.5.
        VPSampleMenu.CalculateUIProperty(width, out var f, out var w, out var h);
        Assert.Equal((fontSize, (width / 2f) - 50, height), (f, w, h));
    }

    [Fact]
    public void The_panel_sample_initializes_on_start_and_answers_its_input_panel()
    {
        using var rig = new BridgeRig();
        var go = new SceneObject("sample");
        var sample = go.AddComponent<VPExampleBase>();
        // The component initializes in the first frame and then shows its panels and writes to its
        // label, so these references must be set before that frame runs.
        sample.MainPanel = new SceneObject("main");
        sample.MemberShipPanel = new SceneObject("membership");
        sample.ETCPanel = new SceneObject("etc");
        sample.InputPanel = new SceneObject("input");
        sample.InputParameter = new SceneObject("field").AddComponent<Lumo2UIInput>();
        sample.LogResult = new SceneObject("result").AddComponent<Lumo2UILabel>();
        rig.Frame();
        Assert.Contains("\"share_udid\":true", rig.Facade.Properties);
        Assert.Contains("\"android_onestore_application_id\":\"" + VPExampleBase.SampleOnestoreApplicationId + "\"", rig.Facade.Properties);
        Assert.StartsWith("init Success!! \n{", sample.LogResult.text);
        Assert.Equal((true, false, false), (sample.MainPanel.ActiveSelf, sample.MemberShipPanel.ActiveSelf, sample.ETCPanel.ActiveSelf));

        sample.ETC();
        sample.BacktoMain();
        Assert.Equal((true, false), (sample.MainPanel.ActiveSelf, sample.ETCPanel.ActiveSelf));

        // An empty provider input logs in as a guest; a given one as that user.
        sample.loginByProviderSNSDelegate();
        // Choosing the login only opens the input panel. The call goes out from input_ok, which
        // takes the user from the text field at that moment.
        Assert.True(sample.InputPanel.ActiveSelf);
        sample.input_ok();
        sample.loginByProviderSNSDelegate();
        sample.InputParameter.text = "1234";
        sample.input_ok();
        var logins = rig.Facade.CallsOf("LoginByProviderSNS");
        Assert.Equal(("GUEST", string.Empty, null), (logins[0].Text(1), logins[0].Text(2), logins[0].Text(3)));
        Assert.Equal(("FB", "1234"), (logins[1].Text(1), logins[1].Text(2)));
        // Confirming also empties the field and hides the panel, so the text of one operation is
        // not carried into the next.
        Assert.Equal(string.Empty, sample.InputParameter.text);
        Assert.False(sample.InputPanel.ActiveSelf);
        Assert.Contains("VP:: Parameter : 1234", rig.Lines(LogLevel.Info));
        rig.Frame();
        Assert.StartsWith("Login Success \n", sample.LogResult.text);
        // The answer's line in the log keeps its access token out.
        Assert.Contains(rig.Lines(LogLevel.Info), l => l.StartsWith("LoginByProviderSNS succ: \n", StringComparison.Ordinal) && l.Contains("\"access_token\":\"***\"", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Log, e => e.Message.Contains("at-5f2c9e7a41b8", StringComparison.Ordinal));

        rig.Facade.CloseView();
        rig.Frame();
        // The payload here is an empty object. Laying it out still opens an indented line, which
        // leaves three spaces between the braces.
        Assert.Contains("OnViewClose\n{\n   \n}", rig.Lines(LogLevel.Info));

        // Once destroyed, the sample no longer listens.
        EngineObject.Destroy(go);
        rig.Frame();
        // The close event sent before has already logged an OnViewClose line, so the log is
        // emptied first; otherwise the absence check would find that old line.
        rig.ClearLog();
        rig.Facade.CloseView();
        rig.Frame();
        Assert.DoesNotContain(rig.Lines(LogLevel.Info), l => l.StartsWith("OnViewClose", StringComparison.Ordinal));
    }

    [Fact]
    public void The_message_window_shows_one_line_per_comma_separated_part_until_exit()
    {
        using var rig = new BridgeRig();
        var sample = new SceneObject("sample").AddComponent<VPIOSExample>();
        sample.message = "a,b,c";
        var gui = rig.Host.World.Gui;
        rig.Frame();
        Assert.Equal(0, gui.WindowCount);

        sample.Open();
        rig.Frame();
        Assert.Equal(("callback message", sample.windowRect), (gui.GetWindowTitle(0), gui.GetWindowRect(0)));
        // The text is broken after a comma and keeps it, so "a,b,c" takes three lines.
        Assert.Equal("a,\nb,\nc", gui.GetLabelText(0));
        var r = sample.windowRect;
        // The parts share out the window's height: the view starts 20 down and is 60 shorter, so
        // at a height of 400 it covers 20 to 360 and the Exit button takes 360 to 400. The content
        // is 1000 taller than the window, which makes it scroll.
        Assert.Equal(new Rect(r.X + 53, r.Y + 20, r.Width, r.Height - 60), gui.GetScrollViewRect(0));
        Assert.Equal(new Rect(0, 0, r.Width - 20, r.Height + 1000), gui.GetScrollViewContent(0));
        Assert.Equal(new Rect(r.X, r.Y + r.Height - 40, r.Width, 40), gui.GetButtonRect(0));

        // The message is replaced while the window stays open, so a label text kept between frames
        // must be rebuilt when the field changes.
        sample.message = "x,y";
        rig.Frame();
        Assert.Equal("x,\ny", gui.GetLabelText(0));

        Assert.True(gui.Press("Exit"));
        rig.Frame();
        Assert.False(sample.show);
    }

    [Theory]
    [InlineData(typeof(VPAndroidExample))]
    [InlineData(typeof(VPIOSExample))]
    [InlineData(typeof(VPWSAExample))]
    public void A_variant_neither_initializes_nor_listens_by_itself(Type variant)
    {
        using var rig = new BridgeRig();
        new SceneObject("sample").AddComponent(variant);
        // This frame gives the component its chance to start, and the close event after it gives a
        // listener its chance to log; both must leave no trace.
        rig.Frame();
        rig.Facade.CloseView();
        rig.Frame();
        Assert.Empty(rig.Facade.CallsOf("setProperties"));
        Assert.DoesNotContain(rig.Lines(LogLevel.Info), l => l.StartsWith("OnViewClose", StringComparison.Ordinal) || l == "VP::Init");
    }

    [Fact]
    public void The_variants_own_operations_reach_the_bridge()
    {
        using var rig = new BridgeRig();
        var android = new SceneObject("a").AddComponent<VPAndroidExample>();
        var wsa = new SceneObject("w").AddComponent<VPWSAExample>();
        rig.Facade.Granted.UnionWith(["android.permission.CAMERA"]);
        android.GrantPermissions();
        // CAMERA is already granted, so the other two go out in one call, joined by a colon in the
        // order in which they were checked.
        Assert.Equal("android.permission.READ_PHONE_STATE:android.permission.GET_ACCOUNTS", Assert.Single(rig.Facade.CallsOf("grantPermissions")).Text(1));

        wsa.PockerFriendsAll();
        var request = Assert.Single(rig.Facade.CallsOf("request"));
        Assert.Equal(("/apps/576/leaderboards/1001/@default/@default/friendsAll", "{ \"app_friend_only\" : \"1\" }", "GET", true, string.Empty),
            (request.Text(0), request.Text(1), request.Text(2), (bool)request.Args[3]!, request.Text(4)));
        rig.Frame();
        Assert.Equal(rig.Facade.RequestAnswer, wsa.message);

        android.GeoIPRequestDelegate();
        // GeoIPRequestDelegate only stores the function to run; the request is sent when that
        // function receives the address, as the second one after the leaderboard request.
        android.func_name!("10.0.0.1");
        Assert.Equal("{\"ip\":\"10.0.0.1\"}", rig.Facade.CallsOf("request")[1].Text(1));
        Assert.Throws<NotImplementedException>(() => android.PushPublish("1|2", "hello"));
        // The line is in the log although the call threw, so logging comes before the exception.
        Assert.Contains("VP:: - memberIds: 1|2, message: hello", rig.Lines(LogLevel.Info));
    }

    [Fact]
    public void Drawing_the_menu_and_the_message_window_allocates_nothing_frame_to_frame()
    {
        using var rig = new BridgeRig();
        new SceneObject("menu").AddComponent<VPMenuScript>();
        var sample = new SceneObject("s").AddComponent<VPIOSExample>();
        sample.message = "a,b";
        sample.Open();
        // Three frames run unmeasured, so that work done once, such as building the label text,
        // does not count against the ten measured ones.
        rig.Host.RunFrames(3);
        Assert.Equal(0, Allocations.Quietest(() => rig.Host.RunFrames(10)));
    }
}
