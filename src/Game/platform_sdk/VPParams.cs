/*
 * Holds a large set of request parameters as nullable properties and turns those with a value into
 * an ordered map of text. ToDictionary goes through them in a fixed order and calls one of four
 * helpers by type: text, number, enum name or flag. The helper decides whether the key is written
 * at all, so null always means absent. ParamBuilder.Build uses the text, number and flag helpers
 * too, so a change to their rules changes both classes. A call alters no property, and each call
 * gives a new map.
 */
namespace Kvw.PlatformSdk;

/// <summary>
/// The SDK's full set of request parameters: each unset until given, and written under its wire key only
/// when it holds a value.
/// </summary>
public sealed class VPParams
{
    /// <summary>
    /// A number here, where ParamBuilder takes text. 0 counts as given and is written as 0.
    /// </summary>
    public int? appId { get; set; }

    public string? appKey { get; set; }

    public string? appSecret { get; set; }

    public string? appVersion { get; set; }

    public string? udid { get; set; }

    public string? accessToken { get; set; }

    public string? checkToken { get; set; }

    public string? email { get; set; }

    public string? username { get; set; }

    public string? password { get; set; }

    public string? osVersion { get; set; }

    /// <summary>
    /// Null leaves the key out, whereas ParamBuilder always sends a device and a locale.
    /// </summary>
    public Constants.DeviceCd? deviceCd { get; set; }

    public Constants.LocalCd? localCd { get; set; }

    public Constants.SnsCd? snsCd { get; set; }

    public Constants.Locale? locale { get; set; }

    public string? extraInfo { get; set; }

    public string? deviceToken { get; set; }

    public string? externUserSrl { get; set; }

    public string? externNickname { get; set; }

    public string? externProfileImgUrl { get; set; }

    public string? externAccessToken { get; set; }

    public string? externAccessTokenSecret { get; set; }

    public string? memberId { get; set; }

    /// <summary>
    /// One text for the whole list, passed on as given; nothing here splits or joins it.
    /// </summary>
    public string? memberIds { get; set; }

    /// <summary>
    /// Has its own key, MEMBER_IDS, next to MEMBERIDS for the property above; both are written when
    /// both are set.
    /// </summary>
    public string? member_ids { get; set; }

    /// <summary>
    /// Sent as True or False. The spelling of a flag is fixed by its line in ToDictionary, not by
    /// the property, so look there before adding one.
    /// </summary>
    public bool? allow { get; set; }

    public string? message { get; set; }

    public string? nickname { get; set; }

    public string? profileImgUrl { get; set; }

    public string? phoneNumber { get; set; }

    public string? code { get; set; }

    public bool? use { get; set; }

    /// <summary>
    /// Sent as 1 or 0, where vpFriendOnly goes out as Y or N.
    /// </summary>
    public bool? appFriendOnly { get; set; }

    public bool? vpFriendOnly { get; set; }

    public long? score { get; set; }

    /// <summary>
    /// No line of ToDictionary reads it, so setting it leaves the map unchanged.
    /// </summary>
    public string? itemTitle { get; set; }

    public int? start { get; set; }

    public int? size { get; set; }

    public bool? newFriend { get; set; }

    /// <summary>
    /// Kept as the enum until ToDictionary writes its name; ParamBuilder converts it in the setter
    /// instead.
    /// </summary>
    public Constants.ServiceProvider? provider { get; set; }

    public string? providerClientId { get; set; }

    public string? providerUserSrl { get; set; }

    public string? providerAccessToken { get; set; }

    public string? providerRefreshToken { get; set; }

    public string? ci { get; set; }

    public string? ciIssueDate { get; set; }

    public bool? ad { get; set; }

    public bool? adNight { get; set; }

    public string? memberCi { get; set; }

    public long? chosenMemberId { get; set; }

    public bool? mobSvc { get; set; }

    public bool? privacy { get; set; }

    public string? offline { get; set; }

    public bool? isForce { get; set; }

    public string? gender { get; set; }

    public long? districtSrl { get; set; }

    public long? countrySrl { get; set; }

    public int? depth { get; set; }

    /// <summary>
    /// This and the three agreement flags below are independent: null sends nothing, while false
    /// sends N.
    /// </summary>
    public bool? agreeMarketing { get; set; }

    public bool? agreeMobileService { get; set; }

    public bool? agreeVaro { get; set; }

    /// <summary>
    /// Written under AGREE_PRIVACY_YN; the privacy property has a key of its own, PRIVACY_YN.
    /// </summary>
    public bool? agreePrivary { get; set; }

    public string? token { get; set; }

    public string? packageList { get; set; }

    public string? imei { get; set; }

    /// <summary>
    /// The five options are separate keys and nothing closes gaps: with just option3 set, the map
    /// holds OPTION3 alone of the five.
    /// </summary>
    public string? option1 { get; set; }

    public string? option2 { get; set; }

    public string? option3 { get; set; }

    public string? option4 { get; set; }

    public string? option5 { get; set; }

    public string? captcha { get; set; }

    public string? feeling { get; set; }

    public string? accountSrl { get; set; }

    public bool? merge { get; set; }

    public string? version { get; set; }

    public Constants.PlatformCd? platformCd { get; set; }

    public bool? adTermsAgree { get; set; }

    public bool? adNightAgree { get; set; }

    public string? data { get; set; }

    public string? gameAuth { get; set; }

    public string? referrer { get; set; }

    public string? deviceId { get; set; }

    /// <summary>
    /// Sent as True or False, as is each bool declared below it.
    /// </summary>
    public bool? isReview { get; set; }

    public bool? rewardOnly { get; set; }

    public string? rewardId { get; set; }

    public string? snsUserSrl { get; set; }

    public bool? block { get; set; }

    /// <summary>
    /// Not the same parameter as use: each has its own key, and both go out as True or False.
    /// </summary>
    public bool? useYn { get; set; }

    public bool? deleteVp { get; set; }

    public bool? deleteContact { get; set; }

    /// <summary>The parameters that hold a value, in the record's order, each as its wire text.</summary>
    public OrderedDictionary<string, string> ToDictionary()
    {
        // Keys are compared by exact characters. The order of the lines below is the order of the
        // result.
        var map = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        // The int? widens to long? and a null stays null, so AddNumber can serve int and long
        // properties alike.
        AddNumber(map, Constants.Params.APP_ID, appId);
        AddText(map, Constants.Params.APP_KEY, appKey);
        AddText(map, Constants.Params.APP_SECRET, appSecret);
        AddText(map, Constants.Params.APP_VERSION, appVersion);
        AddText(map, Constants.Params.UDID, udid);
        AddText(map, Constants.Params.ACCESS_TOKEN, accessToken);
        AddText(map, Constants.Params.CHECK_TOKEN, checkToken);
        AddText(map, Constants.Params.EMAIL, email);
        AddText(map, Constants.Params.USERNAME, username);
        AddText(map, Constants.Params.PASSWORD, password);
        AddText(map, Constants.Params.OS_VERSION, osVersion);
        AddName(map, Constants.Params.DEVICE_CD, deviceCd);
        AddName(map, Constants.Params.LOCAL_CD, localCd);
        AddName(map, Constants.Params.SNS_CD, snsCd);
        AddName(map, Constants.Params.LOCALE, locale);
        AddText(map, Constants.Params.EXTRA_INFO, extraInfo);
        AddText(map, Constants.Params.DEVICE_TOKEN, deviceToken);
        AddText(map, Constants.Params.EXTERN_USER_SRL, externUserSrl);
        AddText(map, Constants.Params.EXTERN_NICKNAME, externNickname);
        AddText(map, Constants.Params.EXTERN_PROFILE_IMG_URL, externProfileImgUrl);
        AddText(map, Constants.Params.EXTERN_ACCESS_TOKEN, externAccessToken);
        AddText(map, Constants.Params.EXTERN_ACCESS_TOKEN_SECRET, externAccessTokenSecret);
        AddText(map, Constants.Params.MEMBER_ID, memberId);
        AddText(map, Constants.Params.MEMBERIDS, memberIds);
        AddText(map, Constants.Params.MEMBER_IDS, member_ids);
        // The last two arguments are the texts for true and false. They differ between keys and
        // the map holds just the text, so copying a neighbouring line with the wrong pair changes
        // the value sent.
        AddFlag(map, Constants.Params.ALLOW, allow, "True", "False");
        AddText(map, Constants.Params.MESSAGE, message);
        AddText(map, Constants.Params.NICKNAME, nickname);
        AddText(map, Constants.Params.PROFILE_IMG_URL, profileImgUrl);
        AddText(map, Constants.Params.PHONE_NUMBER, phoneNumber);
        AddText(map, Constants.Params.CODE, code);
        AddFlag(map, Constants.Params.USE, use, "True", "False");
        AddFlag(map, Constants.Params.APP_FRIEND_ONLY, appFriendOnly, "1", "0");
        AddFlag(map, Constants.Params.VP_FRIEND_ONLY, vpFriendOnly, "Y", "N");
        AddNumber(map, Constants.Params.SCORE, score);
        AddNumber(map, Constants.Params.START, start);
        AddNumber(map, Constants.Params.SIZE, size);
        AddFlag(map, Constants.Params.NEW_FRIEND, newFriend, "Y", "N");
        AddName(map, Constants.Params.PROVIDER, provider);
        AddText(map, Constants.Params.PROVIDER_CLIENT_ID, providerClientId);
        AddText(map, Constants.Params.PROVIDER_USER_SRL, providerUserSrl);
        AddText(map, Constants.Params.PROVIDER_ACCESS_TOKEN, providerAccessToken);
        AddText(map, Constants.Params.PROVIDER_REFRESH_TOKEN, providerRefreshToken);
        AddText(map, Constants.Params.CI, ci);
        AddText(map, Constants.Params.CI_ISSUE_DATE, ciIssueDate);
        AddFlag(map, Constants.Params.AD_YN, ad, "Y", "N");
        AddFlag(map, Constants.Params.AD_NIGHT_YN, adNight, "Y", "N");
        AddText(map, Constants.Params.MEMBER_CI, memberCi);
        AddNumber(map, Constants.Params.CHOSEN_MEMBER_ID, chosenMemberId);
        AddFlag(map, Constants.Params.MOB_SVC_YN, mobSvc, "Y", "N");
        AddFlag(map, Constants.Params.PRIVACY_YN, privacy, "Y", "N");
        AddText(map, Constants.Params.OFFLINE, offline);
        AddFlag(map, Constants.Params.IS_FORCE, isForce, "Y", "N");
        AddText(map, Constants.Params.GENDER, gender);
        AddNumber(map, Constants.Params.DISTRICT_SRL, districtSrl);
        AddNumber(map, Constants.Params.COUNTRY_SRL, countrySrl);
        AddNumber(map, Constants.Params.DEPTH, depth);
        AddFlag(map, Constants.Params.AGREE_MARKETING_YN, agreeMarketing, "Y", "N");
        AddFlag(map, Constants.Params.AGREE_MOBILE_SERVICE_YN, agreeMobileService, "Y", "N");
        AddFlag(map, Constants.Params.AGREE_VARO_YN, agreeVaro, "Y", "N");
        AddFlag(map, Constants.Params.AGREE_PRIVACY_YN, agreePrivary, "Y", "N");
        AddText(map, Constants.Params.TOKEN, token);
        AddText(map, Constants.Params.PACKAGE_LIST, packageList);
        AddText(map, Constants.Params.IMEI, imei);
        AddText(map, Constants.Params.OPTION1, option1);
        AddText(map, Constants.Params.OPTION2, option2);
        AddText(map, Constants.Params.OPTION3, option3);
        AddText(map, Constants.Params.OPTION4, option4);
        AddText(map, Constants.Params.OPTION5, option5);
        AddText(map, Constants.Params.CAPTCHA, captcha);
        AddText(map, Constants.Params.FEELING, feeling);
        AddText(map, Constants.Params.ACCOUNT_SRL, accountSrl);
        AddFlag(map, Constants.Params.MERGE_YN, merge, "Y", "N");
        AddText(map, Constants.Params.VERSION, version);
        AddName(map, Constants.Params.PLATFORM_CD, platformCd);
        AddFlag(map, Constants.Params.AD_TERMS_AGREE_YN, adTermsAgree, "Y", "N");
        AddFlag(map, Constants.Params.AD_NIGHT_AGREE_YN, adNightAgree, "Y", "N");
        AddText(map, Constants.Params.DATA, data);
        AddText(map, Constants.Params.GAMEAUTH, gameAuth);
        AddText(map, Constants.Params.REFERRER, referrer);
        AddText(map, Constants.Params.DEVICE_ID, deviceId);
        // From here to the end the flags use True and False rather than Y and N.
        AddFlag(map, Constants.Params.IS_REVIEW, isReview, "True", "False");
        AddFlag(map, Constants.Params.REWARD_ONLY, rewardOnly, "True", "False");
        AddText(map, Constants.Params.REWARD_ID, rewardId);
        AddText(map, Constants.Params.SNS_USER_SRL, snsUserSrl);
        AddFlag(map, Constants.Params.BLOCK, block, "True", "False");
        AddFlag(map, Constants.Params.USE_YN, useYn, "True", "False");
        AddFlag(map, Constants.Params.DELETE_VP, deleteVp, "True", "False");
        AddFlag(map, Constants.Params.DELETE_CONTACT, deleteContact, "True", "False");
        return map;
    }

    /// <summary>
    /// Treats empty text as not given, the same as null. Text of spaces is kept. A key already in
    /// the map would have its value replaced at its old place rather than being added twice.
    /// </summary>
    internal static void AddText(OrderedDictionary<string, string> map, string key, string? value)
    {
        if (!string.IsNullOrEmpty(value))
            map[key] = value;
    }

    /// <summary>
    /// Formats with the invariant culture, so the device's language settings cannot alter the sign
    /// or add separators: 1234567 gives 1234567 and -5 gives -5. Zero is written; null is skipped.
    /// </summary>
    internal static void AddNumber(OrderedDictionary<string, string> map, string key, long? value)
    {
        if (value.HasValue)
            map[key] = value.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Writes the member's name as declared in the enum, so renaming a member changes the text
    /// sent. A value with no named member comes out as its number. The struct and Enum constraint
    /// makes T? a real nullable, which is what HasValue relies on.
    /// </summary>
    internal static void AddName<T>(OrderedDictionary<string, string> map, string key, T? value)
        where T : struct, Enum
    {
        if (value.HasValue)
            map[key] = value.Value.ToString();
    }

    /// <summary>
    /// The caller supplies both spellings, so one helper covers the three pairs in use. With Y and
    /// N, true gives Y, false gives N and null leaves the key out.
    /// </summary>
    internal static void AddFlag(OrderedDictionary<string, string> map, string key, bool? value, string yes, string no)
    {
        if (value.HasValue)
            map[key] = value.Value ? yes : no;
    }
}
