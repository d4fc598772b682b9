/*
 * Pins the literal output of the SDK's property builder, JSON helpers, constants and settings. The
 * first class feeds values in and compares the returned map or text, so its tests need no set-up
 * and leave nothing behind. The second works on static settings read through a process-wide
 * resource registry: a test changes the registration, calls Reload so that the accessors read
 * afresh, and in its finally block reloads once more. Without that last step a changed server or
 * app id would leak into whichever test runs next.
 */
using Kvw.Engine;
using Kvw.PlatformSdk;

namespace Kvw.Game.Tests.platform_sdk;

public class PropertyBuilderTests
{
    [Fact]
    public void Build_writes_the_keys_in_the_fixed_order_whatever_the_setter_order()
    {
        // The setters run in nearly the reverse of the expected key order, so the test passes only
        // if Build imposes the order itself. The empty sender id yields no key, the iOS
        // orientation yields none either, and external_platform_code appears as 0 although it was
        // not set.
        var map = new PropertyBuilder(7, "key", "secret")
            .UseAnalytics(true)
            .ShareUdid(true)
            .TargetServer(Constants.TargetServer.TARN_REAL)
            .LogLevel(Constants.LogLevel.DEBUG)
            .AndroidGcmSenderId(string.Empty)
            .AndroidMarket(Constants.Android.Market.GOOGLEPLAY)
            .AndroidScreenOrientation(Constants.Android.ScreenOrientation.LANDSCAPE)
            .iOSScreenOrientation(Constants.iOS.SupportedScreenOrientation.ALL)
            .Build();
        Assert.Equal(
            ["app_id", "app_key", "app_secret", "share_udid", "use_analytics", "target_server", "log_level", "external_platform_code",
             "android_target_market", "android_screen_orientation", "android_csboard_orientation"],
            map.Keys);
        // Enum settings are stored as numbers: TARN_REAL arrives as 4 and DEBUG as 0, and the JSON
        // text below carries the same digits, not names.
        Assert.Equal<object?>([7, "key", "secret", true, true, 4, 0, 0, 0, 0, 0], map.Values);
        Assert.Equal(
            """{"app_id":7,"app_key":"key","app_secret":"secret","share_udid":true,"use_analytics":true,"target_server":4,"log_level":0,"external_platform_code":0,"android_target_market":0,"android_screen_orientation":0,"android_csboard_orientation":0}""",
            JSON.ToJson(map));
    }

    [Fact]
    public void Optional_values_are_left_out_until_given()
    {
        // Explicitly giving NONE or an empty text removes the key, while the app id, key and
        // secret stay in the map even when nothing was passed, the key then being null.
        var bare = new PropertyBuilder().ExternalPlatformCode(Constants.PlatformCode.NONE).ExtraSessionInfo(string.Empty).Build();
        Assert.Equal(["app_id", "app_key", "app_secret", "target_server", "log_level", "android_target_market", "android_screen_orientation", "android_csboard_orientation"], bare.Keys);
        Assert.Null(bare["app_key"]);

        // False counts as given, so use_imei is written here but was absent above. The indexes
        // follow from the keys present: three app keys, display_sdk_version at 3, target_server at
        // 4 and log_level at 5, which puts extra_session_info at 6.
        var full = new PropertyBuilder(1, "k", "s").AndroidUseImei(false).ExtraSessionInfo("x").AndroidOnestoreApplicationId("one")
            .AndroidGcmSenderId("gcm").DisplaySdkVersion(false).Build();
        Assert.Equal("display_sdk_version", full.GetAt(3).Key);
        Assert.Equal(false, full["use_imei"]);
        Assert.Equal("use_imei", full.GetAt(full.Count - 1).Key);
        Assert.Equal(["extra_session_info", "external_platform_code", "android_gcm_sender_id"],
            [full.GetAt(6).Key, full.GetAt(7).Key, full.GetAt(8).Key]);
        Assert.True(full.IndexOf("android_onestore_application_id") > full.IndexOf("android_target_market"));
    }

    [Fact]
    public void ArrangeJSON_lays_out_one_member_per_line()
    {
        Assert.Equal("[\n   1,\n   [\n      2\n   ]\n]", VPUtils.ArrangeJSON("[1,[2]]"));
        Assert.Equal(string.Empty, VPUtils.ArrangeJSON(null));
        // Quoted texts are not looked into, and a stray closer never indents below zero.
        Assert.Equal("{\n   \"a\":\"x,{y\\\"[\"\n}\n]", VPUtils.ArrangeJSON("{\"a\":\"x,{y\\\"[\"}]"));
        // However the text is made, what the log gets stays bounded.
        Assert.Equal(5013, VPUtils.ArrangeJSON("{\"a\":\"" + new string('{', 5000) + "\"}").Length);
        // At three spaces a level, 5000 nested openers would need about 37.5 million characters of
        // indentation, so the output is cut at the maximum plus one character.
        Assert.Equal(VPUtils.MaxArrangedLength + 1, VPUtils.ArrangeJSON(new string('[', 5000)).Length);
    }

    /// <summary>
    /// A text that parses as one JSON value is written out again, so the escaped underscore comes
    /// back plain; one that does not parse keeps its own spelling. Whatever stands under a secret
    /// name, be it number, array or object, becomes one masked string, and a value cut off before
    /// its end gains a closing quote.
    /// </summary>
    [Theory]
    [InlineData("""{"access\u005Ftoken":"t-1","a":1}""", """{"access_token":"***","a":1}""")]
    [InlineData("""{"refresh_token":12345,"x":[1,{"Password":[2]}]}""", """{"refresh_token":"***","x":[1,{"Password":"***"}]}""")]
    [InlineData("""{"gameAuth":{"k":"v"},"external_platform_session_id":"s","Extra_Session_Info":"e","name":"가"}""", """{"gameAuth":"***","external_platform_session_id":"***","Extra_Session_Info":"***","name":"가"}""")]
    [InlineData("{\"app_secret\":\"abc", "{\"app_secret\":\"***\"")]
    [InlineData("{\"gameAuth\":\"abc", "{\"gameAuth\":\"***\"")]
    // Texts that are not one JSON value are masked where they stand, by the names as a reader decodes them.
    [InlineData("""{"access\u005Ftoken":"t-1","a":1,}""", """{"access\u005Ftoken":"***","a":1,}""")]
    [InlineData("""{"a":1} {"Secret":{"k":["v"]},"b":"x"}""", """{"a":1} {"Secret":"***","b":"x"}""")]
    [InlineData("{\"pass\\u0077ord\":\"p-1", "{\"pass\\u0077ord\":\"***\"")]
    [InlineData("""a|b|{"app_key" : "k-1"}""", """a|b|{"app_key" : "***"}""")]
    [InlineData("""{"note":"\uD800","token":"t-1"}""", """{"note":"\uD800","token":"***"}""")]
    [InlineData("""{"note":"\"token\":\"not a member\"","x":1,}""", """{"note":"\"token\":\"not a member\"","x":1,}""")]
    public void MaskSecrets_masks_the_members_as_a_json_reader_reads_them(string json, string masked) =>
        Assert.Equal(masked, VPUtils.MaskSecrets(json));

    [Fact]
    public void MaskSecrets_masks_a_member_nested_deeper_than_a_reader_goes()
    {
        // Seventy arrays exceed the 64 levels System.Text.Json reads by default. The escape left
        // standing in the expected name shows that the text was masked in place, not parsed and
        // rewritten.
        var json = new string('[', 70) + "{\"refresh\\u005Ftoken\":\"t-1\"}" + new string(']', 70);
        Assert.Equal(new string('[', 70) + "{\"refresh\\u005Ftoken\":\"***\"}" + new string(']', 70), VPUtils.MaskSecrets(json));
    }

    [Fact]
    public void The_vocabulary_holds_its_fixed_values()
    {
        Assert.Equal(("1.8", "161220"), (VPVersion.VERSION, VPVersion.RELEASE_DATE));
        Assert.Equal("""{"response_code":0}""", Constants.RESPONSE_SUCCESS);
        Assert.Equal("""{"response_code":200,"result_msg":"HTTP_STATUS_FAIL"}""", Constants.RESPONSE_HTTP_FAIL);
        Assert.Equal("""{"response_code":900,"result_msg":"PERMISSION_REQUIRED"}""", Constants.RESPONSE_PERMISSION_REQUIRED);
        // Counting the names catches an error code added or removed, which checks of single values
        // would miss.
        Assert.Equal(79, Enum.GetValues<Constants.ErrorCode>().Length);
        Assert.Equal(23, (int)Constants.Android.Permission.WRITE_EXTERNAL_STORAGE);
        Assert.Equal(("app_ver", "passwd", "memberIds", "appId"), (Constants.Params.APP_VERSION, Constants.Params.PASSWORD, Constants.Params.MEMBERIDS, Constants.Params.APPID));
    }

    [Fact]
    public void JSON_reads_objects_as_maps_and_refuses_another_kind()
    {
        // Whole numbers are read as long and fractions as double, hence 1L against 2.5. An array
        // becomes a list, so asking for a map fails on the cast and not in the parser.
        var map = JSON.FromJson<Dictionary<string, object?>>("""{"a":1,"b":[2.5,"x",true,null],"c":{}}""");
        Assert.Equal(1L, map["a"]);
        Assert.Equal<object?>([2.5, "x", true, null], (List<object?>)map["b"]!);
        Assert.IsType<Dictionary<string, object?>>(map["c"]);
        Assert.Throws<InvalidCastException>(() => JSON.FromJson<Dictionary<string, object?>>("[1]"));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JSON.FromJson<List<object?>>("not json"));

        var into = new WindowsProperty();
        // Overwriting touches just the members named in the text: the width becomes 800 and the
        // height keeps its default of 640.
        JSON.FromJsonOverwrite("""{"browserWidth":800}""", into);
        Assert.Equal((640, 800), (into.browserHeight, into.browserWidth));
    }
}

[Collection(BridgeCollection.Name)]
public class VaroPlusSettingsTests
{
    [Fact]
    public void Missing_settings_stand_in_as_defaults_that_report_the_missing_app_id()
    {
        Kvw.Engine.Resources.Unregister(VaroPlusSettings.VaroPlusSettingsAssetName);
        VaroPlusSettings.Reload();
        using var log = new LogCapture();
        try
        {
            Assert.False(VaroPlusSettings.IsValid());
            // The app key and secret are missing as well, yet a single error is logged, the one
            // for the app id.
            Assert.Equal(["You didn't specify a VaroPlus App ID."], log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
            Assert.Equal((640, 480), (VaroPlusSettings.WindowsBrowserHeight, VaroPlusSettings.WindowsBrowserWidth));
            Assert.Equal(Constants.iOS.SupportedScreenOrientation.ALL, VaroPlusSettings.iOSScreenOrientation);

            // No server is defined as 2, otherwise the loop below would fail on it. An undefined
            // server gives an empty address and does not throw.
            VaroPlusSettings.TargetServer = (Constants.TargetServer)2;
            Assert.Equal(string.Empty, VaroPlusSettings.GetBaseUrl());
            foreach (var server in Enum.GetValues<Constants.TargetServer>())
            {
                VaroPlusSettings.TargetServer = server;
                Assert.StartsWith("https://", VaroPlusSettings.GetBaseUrl());
            }
        }
        finally
        {
            VaroPlusSettings.Reload();
        }
    }

    [Fact]
    public void The_settings_resource_is_loaded_by_name_and_type()
    {
        Kvw.Engine.Resources.Register(VaroPlusSettings.VaroPlusSettingsAssetName, () =>
        {
            var s = new VaroPlusSettings();
            s.varoPlus.appId = 576;
            s.varoPlus.appKey = "k";
            s.varoPlus.appSecret = "s";
            return s;
        });
        VaroPlusSettings.Reload();
        try
        {
            Assert.Equal(576, VaroPlusSettings.VaroAppId);
            Assert.True(VaroPlusSettings.IsValid());
        }
        finally
        {
            // Unregistering comes before the reload, so that settings read afterwards cannot come
            // from this factory.
            Kvw.Engine.Resources.Unregister(VaroPlusSettings.VaroPlusSettingsAssetName);
            VaroPlusSettings.Reload();
        }
    }
}
