/*
 * Checks how request parameters become an ordered list of key and text pairs, both from a VPParams
 * record and through ParamBuilder. The expected lists fix the order as well as the encoding, since
 * neither follows the order in which values are assigned.
 */
using Kvw.PlatformSdk;

namespace Kvw.Game.Tests.platform_sdk;

public class VPParamsTests
{
    [Fact]
    public void Flags_use_their_key_s_encoding_in_the_record_s_order()
    {
        // Encodings differ by key: true is "True" for use, "1" for app_friend_only and "Y" for
        // ad_yn. False flags are written too, so only an unset flag is left out.
        var map = new VPParams { ad = true, adNight = false, use = true, appFriendOnly = true, vpFriendOnly = false, useYn = false, isReview = true }.ToDictionary();
        Assert.Equal(
            [("use", "True"), ("app_friend_only", "1"), ("vp_friend_only", "N"), ("ad_yn", "Y"), ("ad_night_yn", "N"), ("is_review", "True"), ("use_yn", "False")],
            map.Select(e => (e.Key, e.Value)));
    }

    [Fact]
    public void Texts_numbers_and_names_are_written_only_when_given()
    {
        // Zero counts as given, an empty email does not, and itemTitle yields no key even when
        // filled. The score is too large for an int.
        var map = new VPParams
        {
            option1 = "a",
            option3 = "c",
            email = string.Empty,
            deviceCd = Constants.DeviceCd.ANDROID,
            provider = Constants.ServiceProvider.varoplus,
            score = 12345678901L,
            start = 0,
            agreePrivary = true,
            itemTitle = "never",
        }.ToDictionary();
        Assert.Equal(
            [("device_cd", "ANDROID"), ("score", "12345678901"), ("start", "0"), ("provider", "varoplus"), ("agree_privacy_yn", "Y"), ("option1", "a"), ("option3", "c")],
            map.Select(e => (e.Key, e.Value)));
        Assert.Empty(new VPParams().ToDictionary());
    }

    [Fact]
    public void ParamBuilder_always_writes_the_device_and_locale()
    {
        Assert.Equal(
            [("access_token", "tok"), ("device_cd", "IPHONE"), ("locale", "KR")],
            new ParamBuilder("tok").Build().Select(e => (e.Key, e.Value)));

        // The empty third argument yields no key, while the device and locale replace the defaults
        // IPHONE and KR.
        var map = new ParamBuilder("1", "k", string.Empty)
            .DeviceCd(Constants.DeviceCd.ANDROID).Locale(Constants.Locale.EN)
            .Provider(Constants.ServiceProvider.kakao).ProviderRefershToken("r")
            .AppFriendOnly(false).Score(5).Ad(true).IsForce(false).Depth(2).ItemTitle("never")
            .Build();
        Assert.Equal(
            [("app_id", "1"), ("app_key", "k"), ("device_cd", "ANDROID"), ("locale", "EN"), ("app_friend_only", "0"), ("score", "5"),
             ("provider", "kakao"), ("provider_refresh_token", "r"), ("ad_yn", "Y"), ("is_force", "N"), ("depth", "2")],
            map.Select(e => (e.Key, e.Value)));
    }
}
