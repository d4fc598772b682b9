/*
 * Collects the strings and numbers that the game and the portal SDK must agree on. Almost all of
 * it is constant data: enumerations for codes, and nested classes of string keys for callbacks,
 * init properties and server requests. The only logic is Response, which runs while the class is
 * initialised and builds the ready-made JSON answers in the RESPONSE_ fields. Constants and enum
 * values are compiled into the code that uses them, so after changing one, every assembly that
 * refers to it has to be rebuilt.
 */
namespace Kvw.PlatformSdk;

/// <summary>The portal SDK's shared vocabulary: object name, fixed answers, callback names, keys and enumerations.</summary>
public static class Constants
{
    /// <summary>The scene object the SDK's facade sends its answers to.</summary>
    public const string VAROPLUS_OBJECT = "VaroPlus";

    /// <summary>
    /// Success carries only the code: the map behind it holds response_code 0 and no result_msg, so
    /// a reader must not expect a message here.
    /// </summary>
    public static readonly string RESPONSE_SUCCESS = Response(ResponseCode.SUCCESS, false);

    /// <summary>
    /// Built from response_code 300 and result_msg "LOGIC_FAIL". The failure answers below follow
    /// the same pattern with their own code and name.
    /// </summary>
    public static readonly string RESPONSE_LOGIC_FAIL = Response(ResponseCode.LOGIC_FAIL, true);

    public static readonly string RESPONSE_TIMEOUT = Response(ResponseCode.TIMEOUT, true);

    public static readonly string RESPONSE_HTTP_FAIL = Response(ResponseCode.HTTP_STATUS_FAIL, true);

    public static readonly string RESPONSE_USER_CANCEL = Response(ResponseCode.USER_CANCEL, true);

    /// <summary>
    /// MARKET_FAIL and UNKNOWN have no ready-made answer among these fields; an answer with either
    /// code has to be built separately.
    /// </summary>
    public static readonly string RESPONSE_PERMISSION_REQUIRED = Response(ResponseCode.PERMISSION_REQUIRED, true);

    /// <summary>The SDK's server environments; there is no 2.</summary>
    public enum TargetServer
    {
        /// <summary>
        /// Zero makes this the value of an unset TargetServer. Casting the unused 2 to the enum
        /// throws nothing and yields a value without a name.
        /// </summary>
        DEV = 0,
        VPG_QA = 1,
        TARN_QA = 3,
        TARN_REAL = 4,
    }

    public enum LogLevel
    {
        /// <summary>
        /// The default value, so a log level left unset means DEBUG and not ERROR.
        /// </summary>
        DEBUG = 0,
        ERROR = 1,
    }

    /// <summary>
    /// Agrees with PlatformCd from 0 to 5, but WINPC, 6, exists only here; casting it to PlatformCd
    /// gives a value with no member.
    /// </summary>
    public enum DeviceCd
    {
        IPHONE = 0,
        IPAD = 1,
        ANDROID = 2,
        WEB = 3,
        WP = 4,
        WINDOWS = 5,
        WINPC = 6,
    }

    public enum PlatformCd
    {
        IPHONE = 0,
        IPAD = 1,
        ANDROID = 2,
        WEB = 3,
        WP = 4,
        WINDOWS = 5,
    }

    /// <summary>
    /// These numbers belong to this enum alone. KAKAO is 8 here, 3 in ServiceProvider and 0 in
    /// PlatformCode, and NAVER is 12, 2 and 3, so convert between the enums by member and never by
    /// cast.
    /// </summary>
    public enum SnsCd
    {
        TWT = 0,
        FB = 1,
        GOOGLE = 2,
        WEIBO = 3,
        KAIXIN = 4,
        VARO = 5,
        RENREN = 6,
        CONTACT = 7,
        KAKAO = 8,
        SHARE = 9,
        GOLFZON = 10,
        DAUM = 11,
        NAVER = 12,
        CASHSLIDE = 13,
        ITEMBAY = 14,
        BAND = 15,
        MOBIRIX = 16,
        GMARKET = 17,
        BEATMUSIC = 18,
        OKCASHBACK = 19,
        TMONEY = 20,
    }

    /// <summary>
    /// A region code, separate from Locale: JPN is 1 here while JP is 2 there, so a cast from one
    /// to the other picks the wrong entry.
    /// </summary>
    public enum LocalCd
    {
        KOR = 0,
        JPN = 1,
        CHN = 2,
        GLOBAL = 3,
    }

    public enum Locale
    {
        /// <summary>
        /// Also the value of an unset Locale.
        /// </summary>
        KR = 0,
        EN = 1,
        JP = 2,
    }

    public enum ViewKind
    {
        /// <summary>
        /// Lies below zero because 0 is a real view. A ViewKind left at its default is therefore
        /// the dashboard entry and not NONE, so "no view" has to be assigned explicitly.
        /// </summary>
        NONE = -1,
        DASHBOARD_LEADERBOARD_ACHIEVEMENT = 0,
        PROMOTION_BANNER = 1,
        INSPECTION_BANNER = 2,
        CUSTOMER_CENTER = 3,
        FRIEND_BLOCK = 4,
        PROFILE_CHANGE = 5,
    }

    /// <summary>
    /// The outcome number put into an answer's response_code. The member names matter as well as
    /// the values, because Response writes the name into result_msg: renaming TIMEOUT would change
    /// the text of RESPONSE_TIMEOUT.
    /// </summary>
    public enum ResponseCode
    {
        SUCCESS = 0,
        TIMEOUT = 100,
        HTTP_STATUS_FAIL = 200,
        LOGIC_FAIL = 300,
        MARKET_FAIL = 400,
        USER_CANCEL = 500,
        UNKNOWN = 600,
        PERMISSION_REQUIRED = 900,
    }

    /// <summary>
    /// The lower-case names are what ToString returns, so changing their case changes any text made
    /// from them.
    /// </summary>
    public enum ServiceProvider
    {
        facebook = 0,
        google = 1,
        naver = 2,
        kakao = 3,
        varoplus = 4,
        bbm = 5,
        gamecenter = 6,
    }

    public enum PlatformCode
    {
        /// <summary>
        /// As in ViewKind, "none" is -1 and the default value 0 is a real platform, KAKAO.
        /// </summary>
        NONE = -1,
        KAKAO = 0,
        T_GAME_CENTER = 1,
        DAUM = 2,
        NAVER = 3,
        BAND = 4,
    }

    /// <summary>
    /// Y is 0 and N is 1, the reverse of the usual number for a boolean. An unset value reads as Y,
    /// and a test for non-zero would mean "no".
    /// </summary>
    public enum YN
    {
        Y = 0,
        N = 1,
    }

    /// <summary>Female, male.</summary>
    public enum Gender
    {
        /// <summary>
        /// Being 0, this is also what an unset Gender holds, so "not given" cannot be told apart
        /// from it; use a nullable where that matters.
        /// </summary>
        F = 0,
        M = 1,
    }

    /// <summary>
    /// ToString on these gives lower-case text, as with ServiceProvider; keep the case when adding
    /// a member.
    /// </summary>
    public enum ProfileType
    {
        nickname = 0,
        gender = 1,
        image = 2,
        area = 3,
    }

    public enum Push
    {
        gcm = 0,
        apns = 1,
        wns = 2,
    }

    public enum HttpMethod
    {
        /// <summary>
        /// The default, so a request whose method is never set counts as POST.
        /// </summary>
        POST = 0,
        GET = 1,
    }

    /// <summary>
    /// Values are single bits and combine with a bitwise or: VP_GOOGLE and VP_KAKAO together are 1
    /// + 8 = 9. A new member needs the next free bit, 32. No bit set means no service.
    /// </summary>
    [Flags]
    public enum SupportService
    {
        VP_GOOGLE = 1,
        VP_FACEBOOK = 2,
        VP_NAVER = 4,
        VP_KAKAO = 8,
        VP_BAND = 16,
    }

    /// <summary>
    /// Combined like SupportService: VP_ANDROID and VP_IOS give 3. The bits are not PlatformCd
    /// values, where ANDROID is 2, the number that means VP_IOS here.
    /// </summary>
    [Flags]
    public enum SupportPlatform
    {
        VP_ANDROID = 1,
        VP_IOS = 2,
        VP_WSA = 4,
        VP_WINDOWS = 8,
        VP_WEB = 16,
    }

    /// <summary>The platform server's result codes.</summary>
    public enum ErrorCode
    {
        /// <summary>
        /// The only success value. The numbers overlap with ResponseCode but mean other things: 100
        /// is TIMEOUT there and API_ERR_AUTH_APP here, and 300 is LOGIC_FAIL there and API_ERR_EXEC
        /// here. Know which of the two enums a number came from before comparing it.
        /// </summary>
        API_OK = 0,
        API_ERR_AUTH_APP = 100,
        API_ERR_AUTH_SSN_NOT_AVAILABLE = 109,
        API_ERR_AUTH_MEMBER = 110,
        API_ERR_AUTH_ADULT = 111,
        API_ERR_AUTH_NEED_PASSWORD = 112,
        API_ERR_AUTH_NOT_ADULT = 113,
        API_ERR_AUTH_REGISTER_REQUIRE = 114,
        API_ERR_AUTH_EXCEED_SSN_LIMIT = 115,
        API_ERR_AUTH_ACCOUNT_MERGE_REQUIRE = 116,
        API_ERR_AUTH_SSN_PROVIDER_FAULT = 118,
        API_ERR_AUTH_SSN_PREVENTION = 119,
        API_ERR_AUTH_ACCESS_TOKEN = 120,
        API_ERR_REQUEST_VALIDATION = 121,
        API_ERR_GAME_MERGE_SUSPEND = 123,
        API_ERR_REGISTER_DUP_ACCOUNT = 140,
        API_ERR_REGISTER_DUP_EMAIL = 141,
        /// <summary>
        /// The cash codes run from 151 to 165 with gaps at 158 and, before the quest codes, from
        /// 166 to 180; a range test would also accept numbers that have no member.
        /// </summary>
        API_ERR_REQ_CASH_ACCOUNT_ALREADY_EXISTS = 151,
        API_ERR_REQ_CASH_NOT_EXISTS = 152,
        API_ERR_REQ_CASH_ONLY_CASH_AVALIABLE = 153,
        API_ERR_EXEC_CASH_CHANGE_FAILED = 154,
        API_ERR_REQ_CASH_NOT_ONLY_CASH_AVALIABLE = 155,
        API_ERR_EXEC_CASH_CANCEL_FAILED = 156,
        API_ERR_REQ_CASH_SHORTAGE = 157,
        API_ERR_REQ_CASH_NOT_EXIST_ACHIEVEMENT = 159,
        API_ERR_REQ_CASH_ACCOUNT_NOT_EXIST = 160,
        API_ERR_REQ_CASH_ALEADY_GIVEN_FOR_ACHIEVEMENT = 161,
        API_ERR_REQ_CASH_NOT_EXIST_ACHIEVEMENT_GIFT = 162,
        API_ERR_EXEC_CASH_ACHIEVEMENT_FAILED = 163,
        API_ERR_REQ_CASH_PRICE_LESS_THAN_ZERO = 164,
        API_ERR_EXEC_CASH_QUEST_FAILED = 165,
        API_ERR_REQ_DUP_QUEST = 181,
        API_ERR_REQ_DISABLED_QUEST = 182,
        API_ERR_REQ_DISABLED_TYPE_QUEST = 183,
        API_ERR_REQ_NOT_EXIST_QUEST = 184,
        API_ERR_REQ_WRONG = 200,
        API_ERR_REQ_DUP_EMAIL = 201,
        API_ERR_REQ_DUP_NICKNAME = 202,
        API_ERR_REQ_SNS_REGISTER = 203,
        API_ERR_REQ_SNS_MAPPING_FRIENDS = 204,
        API_ERR_REQ_ALREADY_FRIEND = 205,
        API_ERR_REQ_INVALID_NICKNAME = 206,
        API_ERR_REQ_SNS_DUP_POST = 208,
        API_ERR_REQ_DUP_ACHIEVEMENT = 211,
        API_ERR_REQ_DISABLED_ACHIEVEMENT = 212,
        API_ERR_REQ_NON_LOCK_ACHIEVEMENT = 213,
        API_ERR_PARTNER = 250,
        API_ERR_PARTNER_AUTHORITY = 251,
        API_ERR_EXEC = 300,
        API_ERR_REQ_PATH = 400,
        API_ERR_DOWN_SVC = 500,
        /// <summary>
        /// From here on the five-digit codes are not declared in rising order: 12102 is followed by
        /// 10100, and 11114 comes after both. Look for a number through the whole list before
        /// adding it.
        /// </summary>
        API_ERR_SLEEP_ACCOUNT = 11124,
        API_ERR_UNREGISTER_ACCOUNT = 11125,
        API_ERR_SUSPENDED_ACCOUNT = 11126,
        API_ERR_EXTRA_PASSWORD_ACCOUNT = 11127,
        API_ERR_FRAUD_CHILD_ACCOUNT = 11132,
        API_ERR_FRAUD_ACCOUNT = 11133,
        API_ERR_BLOCK_GAME_ACCOUNT = 11136,
        API_ERR_REQ_RESTRICTED_EMAIL = 12102,
        /// <summary>
        /// The general code for the e-mail is followed by its own MIN and MAX variants. The
        /// password block at 10120 and the nickname block at 10140 are laid out the same way, so
        /// handling only the first number of a block misses its variants.
        /// </summary>
        API_ERR_REQ_ILLEGAL_EMAIL = 10100,
        API_ERR_REQ_ILLEGAL_EMAIL_MIN = 10101,
        API_ERR_REQ_ILLEGAL_EMAIL_MAX = 10102,
        API_ERR_WRONG_PASSWORD_COUNT_EXCEEDED = 11114,
        API_ERR_RESTRICTED_ABUSE_ACCOUNT = 11116,
        API_ERR_REQ_ILLEGAL_PASSWORD = 10120,
        API_ERR_REQ_ILLEGAL_PASSWORD_MIN = 10121,
        API_ERR_REQ_ILLEGAL_PASSWORD_MAX = 10122,
        API_ERR_REQ_ILLEGAL_PASSWORD_NSEQUENCE = 10123,
        API_ERR_REQ_ILLEGAL_PASSWORD_NREPEAT = 10124,
        API_ERR_REQ_ILLEGAL_NICKNAME = 10140,
        API_ERR_REQ_ILLEGAL_NICKNAME_MIN = 10141,
        API_ERR_REQ_ILLEGAL_NICKNAME_MAX = 10142,
        API_ERR_REQ_ILLEGAL_NICKNAME_NNUM = 10143,
        API_ERR_REQ_ILLEGAL_NICKNAME_NNUMREPEAT = 10144,
        API_ERR_REQ_ILLEGAL_NICKNAME_NCONSONANT_VOWEL = 10145,
        API_ERR_NICKNAME_CHANGE_EXCEEDED = 12106,
        API_ERR_CAMPAIGN = 21000,
        API_ERR_CONDITION = 21001,
        /// <summary>
        /// Declared last but not the largest: the five-digit codes above are all greater than 999,
        /// so it cannot serve as an upper bound for known codes.
        /// </summary>
        API_ERR_UNKNOWN = 999,
    }

    /// <summary>
    /// Builds one answer as JSON. The cast stores the code as a number, while ToString stores the
    /// member's name: TIMEOUT with a message gives response_code 100 and result_msg "TIMEOUT".
    /// Without a message the result_msg key is absent, not empty. It reads no other static field,
    /// so the order in which the RESPONSE_ fields are initialised does not matter.
    /// </summary>
    private static string Response(ResponseCode code, bool withMessage)
    {
        var map = new Dictionary<string, object?> { ["response_code"] = (int)code };
        if (withMessage)
            map["result_msg"] = code.ToString();
        return JSON.ToJson(map);
    }

    public static class Android
    {
        /// <summary>
        /// AndroidProperty keeps a value of this type and is serializable, so renumbering a member
        /// can change the meaning of settings already stored. Add new markets at the end.
        /// </summary>
        public enum Market
        {
            GOOGLEPLAY = 0,
            TSTORE = 1,
            OLLEHMARKET = 2,
            OZSTORE = 3,
            NSTORE = 4,
            ONESTORE = 5,
        }

        /// <summary>
        /// Plain choices, not bits, unlike the iOS orientations: exactly one applies, and LANDSCAPE
        /// is the default.
        /// </summary>
        public enum ScreenOrientation
        {
            LANDSCAPE = 0,
            PORTRAIT = 1,
            SENSOR_LANDSCAPE = 2,
        }

        /// <summary>Android permissions; each member's name is the permission's name after "android.permission.".</summary>
        public enum Permission
        {
            /// <summary>
            /// The numbers only count up from 0 to 23. The name carries the meaning, so renaming a
            /// member changes the permission it stands for.
            /// </summary>
            READ_CALENDAR = 0,
            WRITE_CALENDAR = 1,
            CAMERA = 2,
            READ_CONTACTS = 3,
            WRITE_CONTACTS = 4,
            GET_ACCOUNTS = 5,
            ACCESS_FINE_LOCATION = 6,
            ACCESS_COARSE_LOCATION = 7,
            RECORD_AUDIO = 8,
            READ_PHONE_STATE = 9,
            CALL_PHONE = 10,
            READ_CALL_LOG = 11,
            WRITE_CALL_LOG = 12,
            ADD_VOICEMAIL = 13,
            USE_SIP = 14,
            PROCESS_OUTGOING_CALLS = 15,
            BODY_SENSORS = 16,
            SEND_SMS = 17,
            RECEIVE_SMS = 18,
            READ_SMS = 19,
            RECEIVE_WAP_PUSH = 20,
            RECEIVE_MMS = 21,
            READ_EXTERNAL_STORAGE = 22,
            WRITE_EXTERNAL_STORAGE = 23,
        }
    }

    public static class iOS
    {
        [Flags]
        public enum SupportedScreenOrientation
        {
            PORTRAIT = 1,
            PORTRAITUPSIDEDOWN = 2,
            LANDSCAPELEFT = 4,
            LANDSCAPERIGHT = 8,
            /// <summary>
            /// The union of the four bits above, 1 + 2 + 4 + 8. A new orientation bit would have to
            /// be added here too.
            /// </summary>
            ALL = 15,
        }
    }

    /// <summary>The answer method names.</summary>
    public static class Callbacks
    {
        /// <summary>
        /// Requests come in pairs, a name for the answer and the same name with "Fail" for the
        /// failure, so a receiver needs both. The view pair is onViewClose and onViewError instead,
        /// and onReceiveNotification has no failure counterpart. The strings are method names: a
        /// receiving method has to be spelled exactly like its constant.
        /// </summary>
        public const string onLogin = "onLogin";
        public const string onLoginFail = "onLoginFail";
        public const string onLogout = "onLogout";
        public const string onLogoutFail = "onLogoutFail";
        public const string onRequest = "onRequest";
        public const string onRequestFail = "onRequestFail";
        public const string onCheckPublisherPolicy = "onCheckPublisherPolicy";
        public const string onCheckPublisherPolicyFail = "onCheckPublisherPolicyFail";
        public const string onGrantPermissions = "onGrantPermissions";
        public const string onGrantPermissionsFail = "onGrantPermissionsFail";
        public const string onGetMember = "onGetMember";
        public const string onGetMemberFail = "onGetMemberFail";
        public const string onPriceLocalization = "onPriceLocalization";
        public const string onPriceLocalizationFail = "onPriceLocalizationFail";
        public const string onPushGroup = "onPushGroup";
        public const string onPushGroupFail = "onPushGroupFail";
        public const string onViewClose = "onViewClose";
        public const string onViewError = "onViewError";
        public const string onReceiveNotification = "onReceiveNotification";
    }

    /// <summary>The init property keys.</summary>
    public static class Properties
    {
        public const string APP_ID = "app_id";
        public const string APP_KEY = "app_key";
        public const string APP_SECRET = "app_secret";
        public const string DISPLAY_SDK_VERSION = "display_sdk_version";
        public const string REQUEST_TIMEOUT = "request_timeout";
        public const string REQUIRE_AGE_VERIFICATION = "require_age_verification";
        public const string ENABLE_CAMERA_GALLERY_PROFILE = "enable_camera_gallery_profile";
        /// <summary>
        /// The key is shorter than the constant's name suggests: "old_policy", without "allow".
        /// </summary>
        public const string ALLOW_OLD_POLICY = "old_policy";
        public const string SHARE_UDID = "share_udid";
        public const string USE_ANALYTICS = "use_analytics";
        public const string LOG_LEVEL = "log_level";
        public const string TARGET_SERVER = "target_server";
        public const string EXTRA_SESSION_INFO = "extra_session_info";
        /// <summary>
        /// The init keys spell out "external", while the matching request parameters in Params
        /// begin with "extern"; the two sets are not interchangeable.
        /// </summary>
        public const string EXTERNAL_PLATFORM_SESSION_ID = "external_platform_session_id";
        public const string EXTERNAL_PLATFORM_CODE = "external_platform_code";
        public const string EXTERNAL_ACCESS_TOKEN = "external_access_token";
        public const string EXTERNAL_NICKNAME = "external_nickname";
        public const string EXTERNAL_PROFILE_IMG_URL = "external_profile_img_url";
        public const string ANDROID_SCREEN_ORIENTATION = "android_screen_orientation";
        public const string ANDROID_CSBOARD_ORIENTATION = "android_csboard_orientation";
        public const string ANDROID_GCM_SENDER_ID = "android_gcm_sender_id";
        public const string ANDROID_TARGET_COUNTRY = "android_target_country";
        public const string ANDROID_TARGET_MARKET = "android_target_market";
        public const string ANDROID_TSTORE_APPLICATION_ID = "android_tstore_application_id";
        public const string ANDROID_ONESTORE_APPLICATION_ID = "android_onestore_application_id";
        public const string ANDROID_OLLEH_APPLICATION_ID = "android_olleh_application_id";
        public const string ANDROID_OZ_APPLICATION_ID = "android_oz_application_id";
        public const string ANDROID_DISABLE_REFERRER_RECEIVER_CHECK = "android_disable_referrer_receiver_check";
        /// <summary>
        /// Unlike its neighbours, this key has no "android_" prefix.
        /// </summary>
        public const string ANDROID_USE_IMEI = "use_imei";
        public const string IOS_SUPPORTED_ORIENTATIONS = "ios_supported_orientations";
        public const string IOS_CSBOARD_ORIENTATION = "ios_csboard_orientation";
        public const string WINDOWS_STORE_APP_VERSION = "windows_store_app_version";
    }

    /// <summary>The platform server's request parameter keys.</summary>
    public static class Params
    {
        public const string APP_ID = "app_id";
        public const string APP_KEY = "app_key";
        public const string APP_SECRET = "app_secret";
        /// <summary>
        /// Several keys are abbreviated where the constant is not: "app_ver" here, "passwd" for
        /// PASSWORD and "os_ver" for OS_VERSION. Use the constants instead of typing a key from its
        /// name.
        /// </summary>
        public const string APP_VERSION = "app_ver";
        public const string UDID = "udid";
        public const string ACCESS_TOKEN = "access_token";
        public const string CHECK_TOKEN = "check_token";
        public const string EMAIL = "email";
        public const string USERNAME = "username";
        public const string PASSWORD = "passwd";
        public const string OS_VERSION = "os_ver";
        public const string DEVICE_CD = "device_cd";
        public const string LOCAL_CD = "local_cd";
        public const string SNS_CD = "sns_cd";
        public const string LOCALE = "locale";
        public const string EXTRA_INFO = "extra_info";
        public const string DEVICE_TOKEN = "device_token";
        public const string EXTERN_USER_SRL = "extern_user_srl";
        public const string EXTERN_NICKNAME = "extern_nickname";
        public const string EXTERN_PROFILE_IMG_URL = "extern_profile_img_url";
        public const string EXTERN_ACCESS_TOKEN = "extern_access_token";
        public const string EXTERN_ACCESS_TOKEN_SECRET = "extern_access_token_secret";
        public const string MEMBER_ID = "member_id";
        /// <summary>
        /// A different key from MEMBER_IDS just below: "memberIds" against "member_ids". Only the
        /// underscore in the constants' names tells them apart, so check which one a request uses.
        /// </summary>
        public const string MEMBERIDS = "memberIds";
        public const string MEMBER_IDS = "member_ids";
        public const string ALLOW = "allow";
        public const string MESSAGE = "message";
        public const string NICKNAME = "nickname";
        public const string PROFILE_IMG_URL = "profile_img_url";
        public const string PHONE_NUMBER = "phone_number";
        public const string CODE = "code";
        public const string USE = "use";
        public const string APP_FRIEND_ONLY = "app_friend_only";
        public const string VP_FRIEND_ONLY = "vp_friend_only";
        public const string SCORE = "score";
        public const string START = "start";
        public const string SIZE = "size";
        public const string NEW_FRIEND = "new_friend";
        public const string PROVIDER = "provider";
        public const string PROVIDER_CLIENT_ID = "provider_client_id";
        public const string PROVIDER_USER_SRL = "provider_user_srl";
        public const string PROVIDER_ACCESS_TOKEN = "provider_access_token";
        public const string PROVIDER_REFRESH_TOKEN = "provider_refresh_token";
        public const string CI = "ci";
        public const string CI_ISSUE_DATE = "ci_issue_date";
        public const string AD_YN = "ad_yn";
        public const string AD_NIGHT_YN = "ad_night_yn";
        public const string MEMBER_CI = "member_ci";
        public const string CHOSEN_MEMBER_ID = "chosen_member_id";
        public const string MOB_SVC_YN = "mob_svc_yn";
        public const string PRIVACY_YN = "privacy_yn";
        public const string OFFLINE = "offline";
        public const string IS_FORCE = "is_force";
        public const string GENDER = "gender";
        public const string DISTRICT_SRL = "district_srl";
        public const string COUNTRY_SRL = "country_srl";
        public const string DEPTH = "depth";
        public const string AGREE_MARKETING_YN = "agree_marketing_yn";
        public const string AGREE_MOBILE_SERVICE_YN = "agree_mobile_service_yn";
        public const string AGREE_VARO_YN = "agree_varo_yn";
        public const string AGREE_PRIVACY_YN = "agree_privacy_yn";
        public const string TOKEN = "token";
        public const string PACKAGE_LIST = "package_list";
        public const string IMEI = "imei";
        public const string OPTION1 = "option1";
        public const string OPTION2 = "option2";
        public const string OPTION3 = "option3";
        public const string OPTION4 = "option4";
        public const string OPTION5 = "option5";
        public const string CAPTCHA = "captcha";
        public const string FEELING = "feeling";
        public const string ACCOUNT_SRL = "account_srl";
        public const string MERGE_YN = "merge_yn";
        public const string VERSION = "version";
        public const string PLATFORM_CD = "platform_cd";
        public const string AD_TERMS_AGREE_YN = "ad_terms_agree_yn";
        public const string AD_NIGHT_AGREE_YN = "ad_night_agree_yn";
        public const string DATA = "data";
        public const string GAMEAUTH = "gameAuth";
        public const string REFERRER = "referrer";
        public const string DEVICE_ID = "device_id";
        public const string IS_REVIEW = "is_review";
        public const string REWARD_ONLY = "reward_only";
        public const string REWARD_ID = "reward_id";
        public const string SNS_USER_SRL = "sns_user_srl";
        public const string BLOCK = "block";
        public const string USE_YN = "use_yn";
        public const string DELETE_VP = "delete_vp";
        public const string DELETE_CONTACT = "delete_contact";
        public const string ITEM_TITLE = "item_title";
        /// <summary>
        /// Distinct from APP_ID, whose key is "app_id". Dictionary keys are case-sensitive by
        /// default, so one does not stand in for the other.
        /// </summary>
        public const string APPID = "appId";
    }
}
