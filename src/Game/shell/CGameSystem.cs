using System.Text;
using System.Text.Json;
using Kvw.Account;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Web;
using Web;

namespace Kvw.Shell;

/// <summary>
/// The game-state singleton: what the server and the platform account told the client about the logged-in
/// player, and the play being chosen. Created on first use and kept for the whole run; a restart resets
/// the login-bound part of it.
/// </summary>
public class CGameSystem
{
    public const string ClientVersion = "1.3.5";
    public const byte LOGIN_WAIT = 1;
    public const byte LOGIN_OK = 2;
    public const byte LOGIN_FAILED = 3;

    /// <summary>The name of a player who has not chosen one.</summary>
    public const string DefaultNickName = "Ostrafel Vex";

    // Strict both ways, so a name is checked in full; an unpaired surrogate is mended, not thrown.
    private static readonly UTF32Encoding strictUtf32 = new(bigEndian: false, byteOrderMark: false, throwOnInvalidCharacters: true);

    private static CGameSystem? _instance;

    /// <summary>The Vex point balance of the last asset reply.</summary>
    public static int VexPoint;
    public static string member_id = string.Empty;
    public static string conflict_member_id = string.Empty;
    public static string old_member_id = string.Empty;
    public static bool IsGuestLogin;

    /// <summary>The name sent with the login call; a server name equal to it means the player has none yet.</summary>
    public static string loginV2Nickname = " ";

    public static string nicknameOnGameServer = string.Empty;

    /// <summary>The login scene's callback, run with the raw reply of the after-login batch.</summary>
    public static WebCaller.SceneCallback? loginSceneCallback;

    // Made once: every login reuses them.
    private static readonly WebCaller.SceneCallback onLoginV2 = _ => GetUserInfo();
    private static readonly WebCaller.SceneCallback onUserInfo = OnUserInfo;

    public int AchievementTotalCount;
    public int AchievementTotalPoint;
    public string _nickName = string.Empty;
    public string regNation = "KR";
    public string profileUrl = string.Empty;
    public ScoresWithLevel? myTotalRankWithLevel;

    /// <summary>While set, a new asset record keeps the equipped items of the previous one.</summary>
    public bool myAssetEquipLock;

    public GetUserAssetResponse? myAsset;
    public List<int>? mySongList;
    public List<int>? myUnlockItemList;
    public List<OwnItem>? myItemList;
    public List<OwnAchievement>? ownAchievementList;

    /// <summary>The song row of the play being started.</summary>
    public Kvw.Data.Song? gameSong;

    public int gamePatternId;
    public string gamePatternUrl = string.Empty;

    /// <summary>The difficulty of the pattern being played; set by the pattern selection's game start.</summary>
    public DiscInfo.PATTERN_TYPE_NAME gamePatternTypeName = DiscInfo.PATTERN_TYPE_NAME.MaxNum;

    public GetPreviewPlayInfoResponse? previewPlay;
    public int PlayCount = 1;
    public int ResultCount = 1;
    public List<int>? rotationFreeSong;
    public List<int>? adSongList;

    /// <summary>The last time-pass reply; kept across a restart like the other non-login state.</summary>
    public GetUserFreePassResponse? userFreePassResponse;

    /// <summary>The player's best result by pattern id.</summary>
    public Dictionary<int, MyScore>? myScoreDictionary;
    public List<Memo>? myMemoList;
    public SavePlayResultResponse? savePlayResult;

    /// <summary>What the last play, memo item or upgrade advanced or completed; null when the reply had none.</summary>
    public List<NewAchievement>? newAchievementList;

    /// <summary>The quests the last play, memo item or upgrade completed.</summary>
    public Quest? ownLevelQuest;
    public Quest? ownPeriodQuest;
    public Quest? ownRepeatQuest;

    /// <summary>The player's current quests.</summary>
    public Quest? periodQuest;
    public Quest? repeatQuest;
    public Quest? levelQuest;

    public AdTicket? adTicket;
    public UseCouponResponse? useCoupon;

    /// <summary>The items of the package asked for last.</summary>
    public List<PackageItem>? packageItemList;
    public GetProductForUnlockResponse? unlockItem;
    public List<global::Web.ItemEffect>? itemEffectList;
    public List<FirstResourceSong>? firstResourceSongList;

    private string? checkedName;
    private string checkedResult = string.Empty;

    public static CGameSystem Instance => _instance ??= new CGameSystem();

    /// <summary>The player's display name: the game server's name once the player has one, else the platform's.</summary>
    public string nickName
    {
        get
        {
            if (string.IsNullOrEmpty(_nickName))
                _nickName = DefaultNickName;
            var stored = Checked(_nickName);
            var server = nicknameOnGameServer;
            return string.IsNullOrEmpty(server) || server == loginV2Nickname ? stored : server;
        }
    }

    /// <summary>Resets the login-bound state for a restart; the rest is overwritten by the next login's replies.</summary>
    public void Destroy()
    {
        AchievementTotalCount = 0;
        AchievementTotalPoint = 0;
        itemEffectList = null;
        packageItemList = null;
        unlockItem = null;
        ownLevelQuest = null;
        ownPeriodQuest = null;
        ownRepeatQuest = null;
        periodQuest = null;
        repeatQuest = null;
        levelQuest = null;
        myAsset = null;
        mySongList = null;
        newAchievementList = null;
        gamePatternId = 0;
        gameSong = null;
        myItemList = null;
        myScoreDictionary = null;
        myMemoList = null;
        useCoupon = null;
        previewPlay = null;
        savePlayResult = null;
        _nickName = string.Empty;
        profileUrl = string.Empty;
        gamePatternUrl = string.Empty;
        member_id = string.Empty;
        PlayCount = 1;
        ResultCount = 1;
        regNation = "KR";
        VPManager.Instance.Cleanup();
    }

    /// <summary>Logs in to the game server; its reply sends the batch that fills the player's data.</summary>
    public static void LoginV2(WebCaller.SceneCallback? loginCallback)
    {
        loginSceneCallback = loginCallback;
        new WebRequest2().LoginV2();
        WebRequest2.LoadingRequest(onLoginV2, true);
    }

    /// <summary>The after-login batch: rankings, achievements, mail, asset, owned lists, settings and the time pass.</summary>
    public static void GetUserInfo()
    {
        var q = new WebRequest2();
        q.getLineTopRankWithLevel(0, 1, 1, true);
        q.getAchievementCount();
        q.getConnectUuid();
        q.getMemoList();
        q.getUserAsset();
        q.getOwnSongList();
        q.getOwnItemList();
        q.getOwnAchievementList();
        q.getOwnQuestList();
        q.getOwnPatternScore();
        q.getUnlockedProductList();
        q.getFirstResourceSongList();
        q.getUsersByPuid([member_id]);
        q.getAdSongList();
        q.getAdTicketChecked();
        q.getDefaultSetting();
        q.getUserFreePass();
        q.getPatternUsePointData();
        WebRequest2.LoadingRequest(onUserInfo, true);
    }

    private static void OnUserInfo(string resdata)
    {
        loginSceneCallback?.Invoke(resdata);
        if (WebResponseProcessor.FindResult(WebProtocol.getUsersByPuid, resdata) is { ValueKind: JsonValueKind.Array } users
            && users.GetArrayLength() > 0
            && users[0] is { ValueKind: JsonValueKind.Object } first
            && first.TryGetProperty("display_name", out var name))
        {
            nicknameOnGameServer = name.ValueKind == JsonValueKind.String ? name.GetString() ?? string.Empty : name.GetRawText();
        }
    }

    /// <summary>Opens this application's page in the platform's store.</summary>
    public void OpenStore() => Application.OpenURL("market://details?id=" + Application.Identifier);

    public void Open()
    {
    }

    // The name is read by labels every frame; the check runs once per distinct name.
    private string Checked(string name)
    {
        if (ReferenceEquals(name, checkedName))
            return checkedResult;
        string result;
        try
        {
            result = strictUtf32.GetString(strictUtf32.GetBytes(name));
        }
        catch (EncoderFallbackException)
        {
            // An unpaired surrogate: mended with the replacement character rather than failing the reader.
            result = Encoding.UTF32.GetString(Encoding.UTF32.GetBytes(name));
        }
        checkedName = name;
        checkedResult = result;
        return result;
    }
}
