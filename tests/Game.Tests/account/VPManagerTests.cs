/*
 * Exercises the platform manager from SDK start through login, product list and price
 * localization, against a scripted facade. A PortalRig in each test starts the manager and resets
 * the static login marks and price maps, both when built and when disposed, because that state
 * outlives a single test. The facade records the calls the manager makes and holds its answers
 * until Deliver runs frames, so the frame count decides how far the chain has come. A successful
 * login asks for the product list, whose answer fills the price maps, may ask for localized prices
 * and ends the login wait.
 */
using System.Text.Json;
using Kvw.Account;
using Kvw.Engine;
using Kvw.Game.Tests.platform_sdk;
using Kvw.PlatformSdk;
using Kvw.Shell;
using Kvw.Web;
using Permission = Kvw.PlatformSdk.Constants.Android.Permission;

namespace Kvw.Game.Tests.account;

[Collection(BridgeCollection.Name)]
public class VPManagerTests
{
    /// <summary>
    /// A member login with a conflicting and an old member id. The guest flag is the quoted text
    /// "False", not a JSON boolean, and the localized price test replaces exactly that text with
    /// "True" to get a guest. With another spelling here the replacement would change nothing and
    /// the guest row would run as a member.
    /// </summary>
    private const string Login =
        """{"value":{"access_token":"at-9","member":{"member_id":"200002","nickname":"Mira","profile_img_url":"http://p/1.png","reg_nation":"US","anonymous_yn":"N"},"is_guest_login":"False","conflict_member_id":"300003","old_member_id":"400004"}}""";

    /// <summary>
    /// "API-24 (" yields the three characters "24 ", which parse as 24 despite the trailing space.
    /// "API-xyz" is not a number and "API-2" has too few characters left, so both give 0. Without a
    /// dash the reading starts at the beginning of the text, so "26 something" gives 26.
    /// </summary>
    [Theory]
    [InlineData("Android OS 7.0 / API-24 (NRD90M)", 24)]
    [InlineData("Android OS 9 / API-28 (PPR1)", 28)]
    [InlineData("Android OS 10 / API-xyz", 0)]
    [InlineData("Android OS 5 / API-2", 0)]
    [InlineData("Android OS 5 / API-", 0)]
    [InlineData("26 something", 26)]
    [InlineData("", 0)]
    public void The_api_level_is_the_three_characters_after_the_first_dash(string os, int level)
    {
        using var rig = new PortalRig();
        SystemInfo.OperatingSystem = os;
        Assert.Equal(level, VPManager.GetSDKLevel());
    }

    /// <summary>
    /// The login state wins over the build setting: "QA" gives 3 although the build says TARN_REAL,
    /// and "global" gives 4 although it says TARN_QA. The build setting decides when the login
    /// state names no server.
    /// </summary>
    [Theory]
    [InlineData("", Constants.TargetServer.TARN_REAL, 4)]
    [InlineData("", Constants.TargetServer.TARN_QA, 3)]
    [InlineData("QA", Constants.TargetServer.TARN_REAL, 3)]
    [InlineData("global", Constants.TargetServer.TARN_QA, 4)]
    public void The_sdk_starts_against_the_login_states_server_or_the_builds_with_the_secrets_kept_out_of_the_log(
        string serviceType, Constants.TargetServer settings, int expected)
    {
        using var rig = new PortalRig();
        // The rig's reset does not cover the target server, so the test saves it and puts it back
        // itself, even when the start throws.
        var before = KVWSettings.TargetServer;
        try
        {
            KVWSettings.TargetServer = settings;
            ClientAuthInfo.Instance.ServiceType = serviceType;
            // Building the rig has already started the manager once. Clearing the log limits the
            // secrecy check below to the start under test.
            rig.Bridge.ClearLog();
            rig.Manager.initialize();
        }
        finally
        {
            KVWSettings.TargetServer = before;
        }
        using var properties = JsonDocument.Parse(rig.Facade.Properties!);
        var p = properties.RootElement;
        Assert.Equal(expected, p.GetProperty("target_server").GetInt32());
        Assert.Equal(0, p.GetProperty("log_level").GetInt32());
        Assert.Equal(576, p.GetProperty("app_id").GetInt32());
        Assert.Equal(PortalRig.AppKey, p.GetProperty("app_key").GetString());
        Assert.Equal(PortalRig.AppSecret, p.GetProperty("app_secret").GetString());
        Assert.Equal(PortalRig.SenderId, p.GetProperty("android_gcm_sender_id").GetString());
        Assert.True(p.GetProperty("use_analytics").GetBoolean());
        Assert.True(p.GetProperty("share_udid").GetBoolean());
        // An empty log would pass the next check without proving anything, so some output is
        // required first.
        Assert.NotEmpty(rig.Bridge.Log);
        Assert.DoesNotContain(rig.Bridge.Log, e => e.Message.Contains(PortalRig.AppKey, StringComparison.Ordinal)
            || e.Message.Contains(PortalRig.AppSecret, StringComparison.Ordinal) || e.Message.Contains(PortalRig.SenderId, StringComparison.Ordinal));
    }

    [Fact]
    public void The_maintenance_banner_closing_quits_other_views_do_not_and_cleanup_stops_listening()
    {
        using var rig = new PortalRig();
        // View kind 3 is an ordinary view and must not quit. The unreadable answer must not quit
        // either; it leaves a warning that does not repeat the received text, which could carry a
        // token.
        rig.Facade.CloseView("""{"value":{"view_kind":3}}""");
        rig.Facade.CloseView("not json at-secret");
        rig.Deliver(1);
        Assert.False(rig.Host.World.IsQuitRequested);
        Assert.DoesNotContain(rig.Bridge.Log, e => e.Message.Contains("at-secret", StringComparison.Ordinal));
        Assert.Contains("onViewClose: the answer is no JSON object", rig.Bridge.Lines(LogLevel.Warning));

        // Taken before the cleanup, so the comparison below shows that neither the cleanup nor
        // reading Instance starts the SDK again.
        var starts = rig.Facade.CallsOf("setProperties").Length;
        // A restart resets the game state, whose last step stops the manager listening.
        new CGameSystem().Destroy();
        rig.Facade.CloseView("""{"value":{"view_kind":2}}""");
        rig.Deliver(1);
        Assert.False(rig.Host.World.IsQuitRequested);
        Assert.Same(rig.Manager, VPManager.Instance);
        Assert.Equal(starts, rig.Facade.CallsOf("setProperties").Length);

        // Starting again restores the listening, and doing it twice in a row does no harm: the
        // kind 2 view ignored after the cleanup now requests the quit.
        rig.Manager.initialize();
        rig.Manager.initialize();
        rig.Facade.CloseView("""{"value":{"view_kind":2}}""");
        rig.Deliver(1);
        Assert.True(rig.Host.World.IsQuitRequested);
    }

    [Fact]
    public void Permissions_granted_already_answer_at_once_and_missing_ones_are_asked_for()
    {
        using var rig = new PortalRig();
        // An empty list has nothing missing, so it counts as granted.
        Assert.True(rig.Manager.CheckPermissions([]));
        Assert.False(rig.Manager.CheckPermissions([Permission.WRITE_EXTERNAL_STORAGE]));
        var got = new List<string>();
        // Asks for write and read storage in one facade call, with the two names joined by a
        // colon. The callback runs once a frame has delivered the answer.
        rig.Manager.GrantPermissions(a => got.Add("ok " + a), a => got.Add("fail " + a));
        var ask = Assert.Single(rig.Facade.CallsOf("grantPermissions"));
        Assert.Equal("android.permission.WRITE_EXTERNAL_STORAGE:android.permission.READ_EXTERNAL_STORAGE", ask.Args[1]);
        rig.Deliver(1);
        Assert.Equal(["ok {\"response_code\":0}"], got);

        // The stand-in granted both: the next ask answers before any call.
        got.Clear();
        // No frame is run here. The success callback has already been called when GrantPermissions
        // returns, with an empty text instead of an SDK answer, and the facade still shows the
        // single earlier call.
        rig.Manager.GrantPermissions(a => got.Add("ok " + a), a => got.Add("fail " + a));
        Assert.Equal(["ok "], got);
        Assert.Single(rig.Facade.CallsOf("grantPermissions"));
    }

    [Fact]
    public void The_auto_login_fills_the_login_and_game_state_and_asks_for_the_product_list()
    {
        using var rig = new PortalRig();
        // A leftover id shows that the login overwrites the field and does not only fill an empty
        // one.
        CGameSystem.conflict_member_id = "stale";
        rig.Facade.LoginAnswer = Login;
        rig.Facade.RequestAnswer = """{"value":[]}""";
        rig.Manager.AutoLogin();
        // One frame delivers the login answer, which sends the product request. That request is
        // not answered yet, so LoginWait is still true below.
        rig.Deliver(1);

        Assert.Equal("at-9", ClientAuthInfo.Instance.AccessToken);
        Assert.Equal("200002", CGameSystem.member_id);
        Assert.Equal("Mira", CGameSystem.Instance._nickName);
        Assert.Equal("http://p/1.png", CGameSystem.Instance.profileUrl);
        Assert.Equal("US", CGameSystem.Instance.regNation);
        Assert.Equal("300003", CGameSystem.conflict_member_id);
        Assert.Equal("400004", CGameSystem.old_member_id);
        Assert.False(CGameSystem.IsGuestLogin);
        Assert.False(VPDelegate.Anonymous_yn);
        var request = Assert.Single(rig.Facade.CallsOf("request"));
        Assert.Equal("/product/app/576", request.Args[0]);
        Assert.Equal("""{"app_id":"576"}""", request.Args[1]);
        Assert.Equal("POST", request.Args[2]);
        Assert.Equal(true, request.Args[3]);
        Assert.True(MigrationProcessor.LoginWait);
        Assert.DoesNotContain(rig.Bridge.Log, e => e.Message.Contains("at-9", StringComparison.Ordinal));

        // The default answer names no conflicting or old member: both are empty again.
        rig.Facade.Reset();
        rig.Manager.AutoLogin();
        rig.Deliver(1);
        Assert.Equal("100001", CGameSystem.member_id);
        Assert.Equal(string.Empty, CGameSystem.conflict_member_id);
        Assert.Equal(string.Empty, CGameSystem.old_member_id);
        Assert.True(CGameSystem.IsGuestLogin);
        Assert.True(VPDelegate.Anonymous_yn);
    }

    /// <summary>
    /// Only a boolean or a text spelling true in any case makes a guest; the number 1, "yes" and a
    /// missing flag do not.
    /// </summary>
    [Theory]
    [InlineData("\"True\"", true)]
    [InlineData("\"tRUE\"", true)]
    [InlineData("true", true)]
    [InlineData("\"FALSE\"", false)]
    [InlineData("\"yes\"", false)]
    [InlineData("1", false)]
    [InlineData(null, false)]
    public void The_guest_flag_reads_a_boolean_text_in_any_case_and_falls_back_to_false(string? json, bool guest)
    {
        using var rig = new PortalRig();
        // Starts from the opposite value, so the row passes only if the handler writes the flag,
        // even when it is missing.
        CGameSystem.IsGuestLogin = !guest;
        var flag = json == null ? string.Empty : ",\"is_guest_login\":" + json;
        // The member id is a JSON number here and must still end up as the text "5".
        VPDelegate.didAutoLogin("{\"value\":{\"member\":{\"member_id\":5}" + flag + "}}");
        Assert.Equal(guest, CGameSystem.IsGuestLogin);
        Assert.Equal("5", CGameSystem.member_id);
    }

    [Fact]
    public void A_failed_or_unreadable_auto_login_ends_the_wait_with_the_failure_marked_and_sends_nothing()
    {
        using var rig = new PortalRig();
        // The script replaces the facade's answer to this call. The call's first argument is
        // passed back to Answer with the name of the callback to raise.
        rig.Facade.Script("loginByGamePlayIdGuest_KVW", (f, c) => f.Answer(c.Text(0), "onLoginFail", """{"response_code":500}"""));
        rig.Manager.AutoLogin();
        rig.Deliver(1);
        Assert.True(VPDelegate.AutoLoginFailed);
        Assert.False(MigrationProcessor.LoginWait);

        // The first failure has ended the wait, so it is armed again for the second case, where
        // the success callback brings a text that is not JSON.
        MigrationProcessor.LoginWait = true;
        rig.Facade.Script("loginByGamePlayIdGuest_KVW", (f, c) => f.Answer(c.Text(0), "onLogin", "at-leak <html>"));
        rig.Manager.AutoLogin();
        // AutoLogin clears the old failure mark as soon as it is called. The unreadable answer
        // sets it again on the next frame.
        Assert.False(VPDelegate.AutoLoginFailed);
        rig.Deliver(1);
        Assert.True(VPDelegate.AutoLoginFailed);
        Assert.False(MigrationProcessor.LoginWait);
        Assert.Empty(rig.Facade.CallsOf("request"));
        Assert.DoesNotContain(rig.Bridge.Log, e => e.Message.Contains("at-leak", StringComparison.Ordinal));
    }

    /// <summary>
    /// For "p.a" the first listed price, 1200, beats the later 9999, and the localized "$0.99" then
    /// replaces it. "p.b" has no listed price and gets "0", and its sale price "cheap" is dropped
    /// without stopping the loop. The entry without an id is stored under "NULL", the bare 7 is
    /// skipped, and "p.c" keeps its listed 4400.
    /// </summary>
    [Fact]
    public void The_product_list_keeps_the_first_price_of_an_id_and_reads_on_past_a_bad_sale_price()
    {
        using var rig = new PortalRig();
        rig.Facade.LoginAnswer = Login;
        rig.Facade.RequestAnswer = """
            {"value":[
              {"inapp_id":"p.a","std_price_org":1200,"sale_price_org":"0","pay_type":"APP"},
              {"inapp_id":"p.a","std_price_org":9999,"sale_price_org":900,"pay_type":"APP"},
              {"inapp_id":"p.b","sale_price_org":"cheap","pay_type":"GOOGLE"},
              {"std_price_org":"300","sale_price_org":250},
              7,
              {"inapp_id":"p.c","std_price_org":"4400","pay_type":"APP"}
            ]}
            """;
        rig.Facade.Prices.Clear();
        rig.Facade.Prices["p.a"] = "$0.99";
        rig.Facade.Prices["p.c"] = "";
        rig.Manager.AutoLogin();
        // The first frame delivers the login and the second the product list; the wait is over by
        // then.
        rig.Deliver(2);

        Assert.False(MigrationProcessor.LoginWait);
        var prices = Assert.Single(rig.Facade.CallsOf("getPriceLocalization"));
        // Only entries with pay type APP are asked for, in list order and with duplicates kept, so
        // "p.a" appears twice and "p.b" not at all.
        Assert.Equal("p.a,p.a,p.c", prices.Text(0));
        rig.Deliver(1);
        Assert.Equal(
            new Dictionary<string, string> { ["p.a"] = "$0.99", ["p.b"] = "0", ["NULL"] = "300", ["p.c"] = "4400" },
            VPDelegate.m_DicInapp);
        Assert.Equal(new Dictionary<string, string> { ["p.a"] = "900", ["NULL"] = "250" }, VPDelegate.m_DicInappSales);
        Assert.Contains("m_DicInappSales.ContainsKey(inapp_id)900.................p.a", rig.Bridge.Lines(LogLevel.Info));
    }

    /// <summary>
    /// A guest with a product and a member with an empty list cause no price call. When "value" is
    /// an object or missing, the call is still made, but with an empty id text.
    /// </summary>
    [Theory]
    [InlineData("""{"value":[{"inapp_id":"p.a","std_price_org":100,"pay_type":"APP"}]}""", true, false)]
    [InlineData("""{"value":[]}""", false, false)]
    [InlineData("""{"value":{"inapp_id":"p.a"}}""", false, true)]
    [InlineData("""{"response_code":0}""", false, true)]
    public void Localized_prices_are_asked_only_for_a_member_with_products_and_an_answer_without_a_list_asks_for_none(
        string list, bool guest, bool asked)
    {
        using var rig = new PortalRig();
        rig.Facade.LoginAnswer = guest ? Login.Replace("\"False\"", "\"True\"", StringComparison.Ordinal) : Login;
        rig.Facade.RequestAnswer = list;
        rig.Manager.AutoLogin();
        rig.Deliver(2);
        var calls = rig.Facade.CallsOf("getPriceLocalization");
        Assert.Equal(asked ? 1 : 0, calls.Length);
        if (asked)
            Assert.Equal(string.Empty, calls[0].Text(0));
        rig.Deliver(1);
        Assert.False(MigrationProcessor.LoginWait);
    }

    [Theory]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("""{"value":{"store_nation":"KR"}}""")]
    [InlineData("""{"value":{"price":"p.a"}}""")]
    [InlineData("no json")]
    public void A_price_answer_without_a_price_object_changes_nothing_and_ends_the_wait(string answer)
    {
        using var rig = new PortalRig();
        VPDelegate.m_DicInapp["p.a"] = "100";
        // The handler is called directly, without a login. Whatever the shape of the answer, the
        // known price must survive and the wait must end, or the login chain would stay waiting.
        VPDelegate.didListGameCurrencyProducts(answer);
        Assert.Equal("100", VPDelegate.m_DicInapp["p.a"]);
        Assert.False(MigrationProcessor.LoginWait);

        // Armed again because the first handler ended the wait; the failure handler has to end it
        // on its own.
        MigrationProcessor.LoginWait = true;
        VPDelegate.failedToListGameCurrencyProducts("{}");
        Assert.False(MigrationProcessor.LoginWait);
        Assert.Equal("100", VPDelegate.m_DicInapp["p.a"]);
    }

    [Fact]
    public void A_failed_product_list_adds_the_fallback_currencies_not_yet_known()
    {
        using var rig = new PortalRig();
        // "p.a" already has "$1.29" and keeps it, while "p.b" is unknown and takes "USD 4.99" from
        // the fallback table. No localized prices are asked for after a failed list.
        PortalRig.Fallback("store_product_id,currency\np.a,USD 0.99\np.b,USD 4.99\n");
        VPDelegate.m_DicInapp["p.a"] = "$1.29";
        // For this call the callback receiver is the sixth argument, not the first as with the
        // login.
        rig.Facade.Script("request", (f, c) => f.Answer(c.Text(5), "onRequestFail", """{"response_code":503}"""));
        rig.Manager.ListProducts();
        rig.Deliver(1);
        Assert.Equal(new Dictionary<string, string> { ["p.a"] = "$1.29", ["p.b"] = "USD 4.99" }, VPDelegate.m_DicInapp);
        Assert.False(MigrationProcessor.LoginWait);
        Assert.Empty(rig.Facade.CallsOf("getPriceLocalization"));
    }

    [Fact]
    public void A_refused_publisher_policy_quits_and_the_consent_flags_reach_the_sdk()
    {
        using var rig = new PortalRig();
        // The first flag is the consent to advertising and the second the consent to messages at
        // night.
        rig.Manager.SetAdvertisePolicyLocal(true, false);
        Assert.True(rig.Facade.AdvertiseTerm);
        Assert.True(rig.Manager.GetAdTermsAgress());
        Assert.False(rig.Manager.GetNightAgree());

        var answers = new List<string>();
        rig.Manager.CheckPublisherPolicy(answers.Add);
        rig.Deliver(1);
        Assert.Single(answers);
        Assert.False(rig.Host.World.IsQuitRequested);

        rig.Facade.Script("checkPublisherPolicy", (f, c) => f.Answer(c.Text(0), "onCheckPublisherPolicyFail", """{"response_code":403}"""));
        // On refusal the caller's callback is not run, so the answer count stays at one and the
        // quit request is the only result.
        rig.Manager.CheckPublisherPolicy(answers.Add);
        rig.Deliver(1);
        Assert.Single(answers);
        Assert.True(rig.Host.World.IsQuitRequested);
    }
}
