using System.Globalization;
using Kvw.Account;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;
using Kvw.Web;
using Vantor.Foundation;

namespace Kvw.CommonUi;

/// <summary>
/// Recommends one of the maker's other games after a few finished plays, once per run: the candidates are
/// the sibling games found in the portal's cross-promotion list, each with a picture the server's default
/// settings point at; confirming hands over the chosen game's store link.
/// </summary>
[MoldPath(MoldPath)]
public class QuillonTopRecommendPopup : Popup
{
    public const string MoldPath = "Molds/Scenes/Common/Recommend_Popup";

    /// <summary>The clock that dates the showing; local time.</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The portal id of the first sibling game, whose picture is under "qlapp_url".</summary>
    public static int FirstSiblingAppId { get; set; } = 1001;

    /// <summary>The portal id of the second sibling game, whose picture is under "pvx_url".</summary>
    public static int SecondSiblingAppId { get; set; } = 1002;

    private static ServerInfo[] servInfo = BuildTable();
    private static ServerInfo? selectedServInfo;

    public WidgetTexture? mainTexture;
    public Action<string>? onConfirm;
    public bool clickConfirm;

    public static bool Initialized { get; private set; }

    public static bool Initializing { get; private set; }

    public static int PlayCount { get; private set; }

    public static bool IsOpened { get; private set; }

    public static DateTime LastOpenDate { get; private set; } = Now.AddDays(-1);

    /// <summary>The chosen candidate, or null.</summary>
    public static ServerInfo? Selected => selectedServInfo;

    public static IReadOnlyList<ServerInfo> Candidates => servInfo;

    /// <summary>When set, the candidate is drawn from a generator with this seed instead of the clock.</summary>
    internal static int? Seed { get; set; }

    private static DateTime Now => Clock.GetLocalNow().DateTime;

    /// <summary>Counts one finished play; the first one starts the candidate fetch.</summary>
    public static void IncreasePlayCount()
    {
        if (IsOpened)
        {
            // Both must differ: a later day of the same year keeps the run's showing.
            var now = Now;
            if (LastOpenDate.DayOfYear != now.DayOfYear && LastOpenDate.Year != now.Year)
            {
                Initialized = false;
                IsOpened = false;
                PlayCount = 0;
            }
        }
        if (!Initialized)
            Initialize();
        if (!IsOpened)
            PlayCount++;
    }

    public static void Initialize()
    {
        Initializing = true;
        if (!string.Equals(QVA.GameSettingData.GetDefaultSetting("gamesuggest_popup").ToUpperInvariant(), "Y", StringComparison.Ordinal))
        {
            Initializing = false;
            Initialized = true;
            return;
        }
        SimpleWeb.Get(MoreGamesSettings.ListUrl(VPManager.Instance.Setting.APP_ID, CGameSystem.Instance.regNation), OnFetched);
    }

    public static bool CheckOpenCondition()
    {
        if (!Initialized && !Initializing)
            return false;
        if (IsOpened)
            return false;
        if (selectedServInfo?.DownloadTexture == null)
            return false;
        return PlayCount >= (Remainder(out var r) && r < 1 ? 3 : 2);
    }

    public static QuillonTopRecommendPopup Create(Action<string>? onConfirm)
    {
        MenuPopupMolds.RegisterMissing();
        var popup = CreatePopup<QuillonTopRecommendPopup>(null);
        if (popup.mainTexture != null)
            popup.mainTexture.MainTexture = selectedServInfo?.DownloadTexture;
        popup.onConfirm = onConfirm;
        return popup;
    }

    public override void OnOpen()
    {
        CommonSfxs.Play(CommonSfxs.ID.Popup);
        IsOpened = true;
        LastOpenDate = Now;
        SendEvent("QLAPP_R_OPEN");
    }

    public override void OnClose() => SendEvent(clickConfirm ? "QLAPP_R_CONFIRM" : "QLAPP_R_CANCEL");

    public void OnClickConfirm()
    {
        clickConfirm = true;
        onConfirm?.Invoke(selectedServInfo?.LinkUrl ?? string.Empty);
        Close();
    }

    /// <summary>Forgets everything of the run, as a fresh process starts.</summary>
    internal static void ResetRun()
    {
        foreach (var row in servInfo)
            EngineObject.DestroyNow(row.DownloadTexture);
        servInfo = BuildTable();
        selectedServInfo = null;
        Initialized = false;
        Initializing = false;
        PlayCount = 0;
        IsOpened = false;
        LastOpenDate = Now.AddDays(-1);
    }

    private static ServerInfo[] BuildTable() =>
    [
        new ServerInfo { AppId = FirstSiblingAppId, TextureUrlKey = "qlapp_url" },
        new ServerInfo { AppId = SecondSiblingAppId, TextureUrlKey = "pvx_url" },
    ];

    // The success flag is not looked at: a failure's text simply is no list.
    private static void OnFetched(bool success, string text)
    {
        Initializing = false;
        Initialized = true;
        var list = MoreGamesSettings.ParseContentList(text);
        if (list == null)
        {
            Debug.LogWarning("QuillonTopRecommendPopup: the cross-promotion list could not be read");
            return;
        }
        List<ServerInfo>? candidates = null;
        foreach (var row in servInfo)
        {
            var entry = Array.Find(list, e => e != null && e.AppId == row.AppId);
            if (entry == null)
                continue;
            row.LinkUrl = entry.LinkUrlAos ?? string.Empty;
            (candidates ??= []).Add(row);
            var url = QVA.GameSettingData.GetDefaultSetting(row.TextureUrlKey);
            if (string.IsNullOrEmpty(url))
            {
                Debug.LogWarning("Web Err: no picture address under " + row.TextureUrlKey);
                continue;
            }
            CoroutineTaskManager.AddTask(PictureDownload.Routine(url, request => OnPicture(row, request)));
        }
        if (candidates == null)
            return;
        var random = Seed is { } seed ? new Random(seed) : new Random(Environment.TickCount);
        selectedServInfo = candidates[random.Next(candidates.Count)];
    }

    private static void OnPicture(ServerInfo row, EngineWebRequest request)
    {
        var image = PictureDownload.Decode(request);
        if (image == null)
            return;
        // A row of a table the run has since dropped, or a second fetch's copy, is not kept twice.
        if (Array.IndexOf(servInfo, row) < 0)
        {
            EngineObject.DestroyNow(image);
            return;
        }
        if (row.DownloadTexture != null && row.DownloadTexture != image && !IsShown(row.DownloadTexture))
            EngineObject.DestroyNow(row.DownloadTexture);
        row.DownloadTexture = image;
    }

    private static bool IsShown(Texture2D texture) => IsOpened && selectedServInfo?.DownloadTexture == texture;

    private static void SendEvent(string name)
    {
        var odd = Remainder(out var r) && r > 0 ? "TRUE" : "FALSE";
        AppsflyerInstance.SendRichEvent(name, new Dictionary<string, string> { ["ODD"] = odd });
    }

    /// <summary>The member id's remainder after division by 2, truncated (−1 for a negative odd id); false when it is no 32-bit number.</summary>
    private static bool Remainder(out int remainder)
    {
        if (int.TryParse(CGameSystem.member_id, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
        {
            remainder = id % 2;
            return true;
        }
        remainder = 0;
        return false;
    }

    /// <summary>One candidate game.</summary>
    public sealed class ServerInfo
    {
        public int AppId;
        public string TextureUrlKey = string.Empty;
        public Texture2D? DownloadTexture;
        public string LinkUrl = string.Empty;
    }
}
