/*
 * Collects request parameters through chained setters and turns them into an ordered map of text.
 * Each setter hands its private field to a Set overload, which stores the value and returns this
 * same builder, so two chains started from one builder share their state. Build then walks the
 * fields in a fixed order and lets the VPParams helpers drop what is unset and encode the rest.
 * Build changes no field, so it may be called again after further setters, and each call gives a
 * new map.
 */
using P = Kvw.PlatformSdk.Constants.Params;

namespace Kvw.PlatformSdk;

/// <summary>A fluent builder over the most used request parameters, with the same keys and encodings as <see cref="VPParams"/>.</summary>
public sealed class ParamBuilder
{
    /// <summary>
    /// Text here and an int in VPParams; it is passed on as given.
    /// </summary>
    private string? appId;
    private string? appKey;
    private string? appSecret;
    private string? appVersion;
    private string? udid;
    private string? accessToken;
    private string? email;
    private string? password;
    private string? osVersion;
    /// <summary>
    /// Not nullable, unlike the other fields, so this and the locale have no unset state: without a
    /// call to their setters Build sends IPHONE and KR.
    /// </summary>
    private Constants.DeviceCd deviceCd = Constants.DeviceCd.IPHONE;
    private Constants.Locale locale = Constants.Locale.KR;
    private string? extraInfo;
    private string? deviceToken;
    private string? externAccessToken;
    private string? memberId;
    private string? memberIds;
    /// <summary>
    /// Separate from memberIds: Build writes each under its own key, and setting one leaves the
    /// other alone.
    /// </summary>
    private string? member_ids;
    /// <summary>
    /// Null means not given; false is a real answer and is sent. The same holds for the other bool?
    /// fields.
    /// </summary>
    private bool? allow;
    private string? message;
    private string? nickname;
    private string? profileImgUrl;
    private string? phoneNumber;
    private string? code;
    private bool? use;
    private bool? appFriendOnly;
    private bool? vpFriendOnly;
    private long? score;
    private string? itemTitle;
    private int? start;
    private int? size;
    private bool? newFriend;
    /// <summary>
    /// Holds the enum's name as text, since Provider converts it on entry.
    /// </summary>
    private string? provider;
    private string? providerClientId;
    private string? providerUserSrl;
    private string? providerAccessToken;
    private string? providerRefreshToken;
    private string? ci;
    private string? ciIssueDate;
    private bool? ad;
    private bool? adNight;
    private string? memberCi;
    private long? chosenMemberId;
    private bool? mobSvc;
    private bool? privacy;
    private string? offline;
    private bool? isForce;
    private string? gender;
    private long? districtSrl;
    private long? countrySrl;
    private int? depth;

    /// <summary>
    /// Leaves the app id, key and secret unset. With no further setter, Build gives three entries:
    /// the token, the device and the locale; a null or empty token leaves only the last two.
    /// </summary>
    public ParamBuilder(string? accessToken) => this.accessToken = accessToken;

    /// <summary>
    /// Leaves the access token unset; it can be added with AccessToken before Build.
    /// </summary>
    public ParamBuilder(string? appId, string? appKey, string? appSecret)
    {
        this.appId = appId;
        this.appKey = appKey;
        this.appSecret = appSecret;
    }

    /// <summary>Stored but never written, as in <see cref="VPParams"/>.</summary>
    internal string? StoredItemTitle => itemTitle;

    /// <summary>
    /// Passing null or empty text takes the parameter out again, because AddText skips both. This
    /// goes for the other setters that take text too.
    /// </summary>
    public ParamBuilder AppId(string? value) => Set(ref appId, value);

    public ParamBuilder AppKey(string? value) => Set(ref appKey, value);

    public ParamBuilder AppSecret(string? value) => Set(ref appSecret, value);

    public ParamBuilder AppVersion(string? value) => Set(ref appVersion, value);

    public ParamBuilder Udid(string? value) => Set(ref udid, value);

    public ParamBuilder AccessToken(string? value) => Set(ref accessToken, value);

    public ParamBuilder Email(string? value) => Set(ref email, value);

    public ParamBuilder Password(string? value) => Set(ref password, value);

    public ParamBuilder OsVersion(string? value) => Set(ref osVersion, value);

    /// <summary>
    /// The value cannot be cleared, only replaced; Build sends the enum member's name.
    /// </summary>
    public ParamBuilder DeviceCd(Constants.DeviceCd value) => Set(ref deviceCd, value);

    public ParamBuilder Locale(Constants.Locale value) => Set(ref locale, value);

    public ParamBuilder ExtraInfo(string? value) => Set(ref extraInfo, value);

    public ParamBuilder DeviceToken(string? value) => Set(ref deviceToken, value);

    public ParamBuilder ExternAccessToken(string? value) => Set(ref externAccessToken, value);

    public ParamBuilder MemberId(string? value) => Set(ref memberId, value);

    public ParamBuilder MemberIds(string? value) => Set(ref memberIds, value);

    public ParamBuilder Member_Ids(string? value) => Set(ref member_ids, value);

    /// <summary>
    /// Takes a plain bool, so once called the flag can be switched but not made unset again on this
    /// builder.
    /// </summary>
    public ParamBuilder Allow(bool value) => Set(ref allow, value);

    public ParamBuilder Message(string? value) => Set(ref message, value);

    public ParamBuilder Nickname(string? value) => Set(ref nickname, value);

    public ParamBuilder ProfileImgUrl(string? value) => Set(ref profileImgUrl, value);

    public ParamBuilder PhoneNumber(string? value) => Set(ref phoneNumber, value);

    public ParamBuilder Code(string? value) => Set(ref code, value);

    public ParamBuilder Use(bool value) => Set(ref use, value);

    public ParamBuilder AppFriendOnly(bool value) => Set(ref appFriendOnly, value);

    public ParamBuilder VPFriendOnly(bool value) => Set(ref vpFriendOnly, value);

    public ParamBuilder Score(long value) => Set(ref score, value);

    public ParamBuilder ItemTitle(string? value) => Set(ref itemTitle, value);

    public ParamBuilder Start(int value) => Set(ref start, value);

    public ParamBuilder Size(int value) => Set(ref size, value);

    public ParamBuilder NewFriend(bool value) => Set(ref newFriend, value);

    /// <summary>
    /// Converts at the call; the text equals what VPParams.AddName would produce for the same
    /// value.
    /// </summary>
    public ParamBuilder Provider(Constants.ServiceProvider value) => Set(ref provider, value.ToString());

    public ParamBuilder ProviderClientId(string? value) => Set(ref providerClientId, value);

    public ParamBuilder ProviderUserSrl(string? value) => Set(ref providerUserSrl, value);

    public ParamBuilder ProviderAccessToken(string? value) => Set(ref providerAccessToken, value);

    public ParamBuilder ProviderRefershToken(string? value) => Set(ref providerRefreshToken, value);

    public ParamBuilder Ci(string? value) => Set(ref ci, value);

    public ParamBuilder CiIssueDate(string? value) => Set(ref ciIssueDate, value);

    public ParamBuilder Ad(bool value) => Set(ref ad, value);

    public ParamBuilder AdNight(bool value) => Set(ref adNight, value);

    public ParamBuilder MemberCi(string? value) => Set(ref memberCi, value);

    public ParamBuilder ChosenMemberId(long value) => Set(ref chosenMemberId, value);

    public ParamBuilder MobSvc(bool value) => Set(ref mobSvc, value);

    public ParamBuilder Privacy(bool value) => Set(ref privacy, value);

    public ParamBuilder Offline(string? value) => Set(ref offline, value);

    public ParamBuilder IsForce(bool value) => Set(ref isForce, value);

    public ParamBuilder Gender(string? value) => Set(ref gender, value);

    public ParamBuilder DistrictSrl(long value) => Set(ref districtSrl, value);

    public ParamBuilder CountrySrl(long value) => Set(ref countrySrl, value);

    public ParamBuilder Depth(int value) => Set(ref depth, value);

    /// <summary>The parameters given, with the device and locale always; the item title is never written.</summary>
    public OrderedDictionary<string, string> Build()
    {
        // Ordinal comparison keeps keys that differ only in case apart. Entries stay in the order
        // of the lines below, so moving a line changes the order of the result.
        var map = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        VPParams.AddText(map, P.APP_ID, appId);
        VPParams.AddText(map, P.APP_KEY, appKey);
        VPParams.AddText(map, P.APP_SECRET, appSecret);
        VPParams.AddText(map, P.APP_VERSION, appVersion);
        VPParams.AddText(map, P.UDID, udid);
        VPParams.AddText(map, P.ACCESS_TOKEN, accessToken);
        VPParams.AddText(map, P.EMAIL, email);
        VPParams.AddText(map, P.PASSWORD, password);
        VPParams.AddText(map, P.OS_VERSION, osVersion);
        // Written straight to the map because these two enums hold a value from the start.
        map[P.DEVICE_CD] = deviceCd.ToString();
        map[P.LOCALE] = locale.ToString();
        VPParams.AddText(map, P.EXTRA_INFO, extraInfo);
        VPParams.AddText(map, P.DEVICE_TOKEN, deviceToken);
        VPParams.AddText(map, P.EXTERN_ACCESS_TOKEN, externAccessToken);
        VPParams.AddText(map, P.MEMBER_ID, memberId);
        VPParams.AddText(map, P.MEMBERIDS, memberIds);
        VPParams.AddText(map, P.MEMBER_IDS, member_ids);
        // A flag has three spellings, chosen per key: True or False here, 1 or 0 for
        // APP_FRIEND_ONLY and Y or N for VP_FRIEND_ONLY. AppFriendOnly(true) thus gives 1 where
        // VPFriendOnly(true) gives Y.
        VPParams.AddFlag(map, P.ALLOW, allow, "True", "False");
        VPParams.AddText(map, P.MESSAGE, message);
        VPParams.AddText(map, P.NICKNAME, nickname);
        VPParams.AddText(map, P.PROFILE_IMG_URL, profileImgUrl);
        VPParams.AddText(map, P.PHONE_NUMBER, phoneNumber);
        VPParams.AddText(map, P.CODE, code);
        VPParams.AddFlag(map, P.USE, use, "True", "False");
        VPParams.AddFlag(map, P.APP_FRIEND_ONLY, appFriendOnly, "1", "0");
        VPParams.AddFlag(map, P.VP_FRIEND_ONLY, vpFriendOnly, "Y", "N");
        VPParams.AddNumber(map, P.SCORE, score);
        // An int? field widens to the long? parameter with its null kept, so one helper serves
        // score, start, size and depth alike.
        VPParams.AddNumber(map, P.START, start);
        VPParams.AddNumber(map, P.SIZE, size);
        VPParams.AddFlag(map, P.NEW_FRIEND, newFriend, "Y", "N");
        // Already text, so AddText is used where VPParams.ToDictionary calls AddName.
        VPParams.AddText(map, P.PROVIDER, provider);
        VPParams.AddText(map, P.PROVIDER_CLIENT_ID, providerClientId);
        VPParams.AddText(map, P.PROVIDER_USER_SRL, providerUserSrl);
        VPParams.AddText(map, P.PROVIDER_ACCESS_TOKEN, providerAccessToken);
        VPParams.AddText(map, P.PROVIDER_REFRESH_TOKEN, providerRefreshToken);
        VPParams.AddText(map, P.CI, ci);
        VPParams.AddText(map, P.CI_ISSUE_DATE, ciIssueDate);
        VPParams.AddFlag(map, P.AD_YN, ad, "Y", "N");
        VPParams.AddFlag(map, P.AD_NIGHT_YN, adNight, "Y", "N");
        VPParams.AddText(map, P.MEMBER_CI, memberCi);
        VPParams.AddNumber(map, P.CHOSEN_MEMBER_ID, chosenMemberId);
        VPParams.AddFlag(map, P.MOB_SVC_YN, mobSvc, "Y", "N");
        VPParams.AddFlag(map, P.PRIVACY_YN, privacy, "Y", "N");
        VPParams.AddText(map, P.OFFLINE, offline);
        VPParams.AddFlag(map, P.IS_FORCE, isForce, "Y", "N");
        VPParams.AddText(map, P.GENDER, gender);
        VPParams.AddNumber(map, P.DISTRICT_SRL, districtSrl);
        VPParams.AddNumber(map, P.COUNTRY_SRL, countrySrl);
        VPParams.AddNumber(map, P.DEPTH, depth);
        return map;
    }

    /// <summary>
    /// The ref parameter lets one method write into whichever private field the setter names. The
    /// last call wins, as the old value is simply overwritten.
    /// </summary>
    private ParamBuilder Set<T>(ref T field, T value)
    {
        field = value;
        return this;
    }

    /// <summary>
    /// For a nullable field and a plain bool the compiler prefers this overload to the generic one,
    /// since the value needs no conversion to bool?.
    /// </summary>
    private ParamBuilder Set(ref bool? field, bool value)
    {
        field = value;
        return this;
    }

    private ParamBuilder Set(ref long? field, long value)
    {
        field = value;
        return this;
    }

    /// <summary>
    /// The int counterpart: Start(0) stores 0, not null, and Build writes it as 0.
    /// </summary>
    private ParamBuilder Set(ref int? field, int value)
    {
        field = value;
        return this;
    }
}
