using System.Globalization;
using System.Text;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Files.Downloads;
using Kvw.Web;
using Vantor.Foundation;

namespace Kvw.Shop;

/// <summary>
/// The shop's transaction manager: one purchase or song download at a time, all of its state static.
/// Every popup and the busy overlay go through the openers the caller hands in, so scenes of either
/// toolkit use the same flow. The begin pump steps it each frame; shutdown resets it without telling anyone.
/// </summary>
public static partial class QVR
{
    public enum STATE
    {
        None = 0,
        Question = 1,
        NetworkProcess = 2,
        NetworkProcess_Package = 3,
        NetworkProcess_Unlock = 4,
        Succeed = 5,
        DownloadProcess = 6,
        DownloadSucceed = 7,
        DownloadCancel = 8,
        Complete = 9,
        GoToCash = 10,
        Exception_Cash = -1,
        Exception_Network = -2,
        Exception_Storage = -3,
        Exception_Duplicate = -4,
        Exception_Unknown = -5,
    }

    public delegate void OnResultCallback(STATE state);

    public delegate void OnNetworkRetryCallback(bool isRetry);

    private static QVRMessagePopupOpener messagePopupOpener = new QVRMessageCommonPopupOpener();
    private static QVRLoadingIndicatorOpener loadingIndicatorOpener = new QVRLoadingIndicatorLumo2Opener();
    private static OnResultCallback? Callback;
    private static WebCaller.SceneCallback? sceneCallback;

    // Bumped by every new transaction and by shutdown: popups and replies of an earlier one are then ignored.
    private static int transaction;

    public static string? STR_QUESTION_ITEM_FORMAT;
    public static string? STR_QUESTION_UNLOCK_FORMAT;
    public static string? STR_QUESTION_DOWNLOAD_FORMAT;
    public static string? STR_QUESTION_UPGRADE_FORMAT;
    public static string? STR_QUESTION_PACK_DPLICATE_FORMAT;
    public static string? STR_BTN_ITEM_BUY;
    public static string? STR_BTN_UNLOCK_PRICE_FORMAT;
    public static string? STR_BTN_OK;
    public static string? STR_BTN_CANCEL;
    public static string? STR_BTN_CLOSE;
    public static string? STR_BTN_RETRY;
    public static string? STR_BTN_CHARGE;
    public static string? STR_SUCCEED_ITEM;
    public static string? STR_SUCCEED_UNLOCK;
    public static string? STR_SUCCEED_DOWNLOAD;
    public static string? STR_SUCCEED_UPGRADE;
    public static string? STR_DOWNLOAD_PROCESS;
    public static string? STR_DOWNLOAD_DETAIL_FORMAT;
    public static string? STR_DOWNLOAD_SUCCEED;
    public static string? STR_DOWNLOAD_CANCEL;
    public static string? STR_DOWNLOAD_RETRY_SINGLE;
    public static string? STR_DOWNLOAD_RETRY_PACK;
    public static string? STR_DOWNLOAD_FPK;
    public static string? STR_DOWNLOAD_VIDIO;
    public static string? STR_DOWNLOAD_EYECATCH;
    public static string? STR_EXCEPTION_CASH_FORMAT;
    public static string? STR_EXCEPTION_NETWORK;
    public static string? STR_EXCEPTION_STORAGE_FORMAT;
    public static string? STR_EXCEPTION_DUPLICATE;
    public static string? STR_EXCEPTION_UNKNOWN;

    /// <summary>Scratch of every formatted popup text; main thread only.</summary>
    private static readonly StringBuilder SB = new(512);

    /// <summary>The progress source of the download popup.</summary>
    public static readonly MusicDownloadPopupInterface DownloadPopupItf = new();

    public static STATE State { get; private set; }

    /// <summary>A transaction is open; an exception state counts as open.</summary>
    public static bool IsOpened => State != STATE.None;

    public static ProductInfo? Product { get; private set; }

    /// <summary>The product's item; none in a download-only transaction.</summary>
    public static ItemInfo? Item { get; private set; }

    public static object? ExtraParam { get; private set; }

    /// <summary>Whether the item was owned when the transaction opened.</summary>
    public static bool IsPurchased { get; private set; }

    public static bool IsPurchaseUnlockItem { get; private set; }

    /// <summary>
    /// Starts the purchase of a catalogue product. The scene callback gets the raw reply of a successful
    /// purchase before its success popup; missing openers are the older toolkit's.
    /// </summary>
    public static void Open(ProductInfo pi, object? extraParam, OnResultCallback? callback, WebCaller.SceneCallback sceneCallback,
        QVRMessagePopupOpener? messagePopupOpener, QVRLoadingIndicatorOpener? loadingIndicatorOpener)
    {
        ArgumentNullException.ThrowIfNull(pi);
        ArgumentNullException.ThrowIfNull(sceneCallback);
        UseOpeners(messagePopupOpener, loadingIndicatorOpener);
        if (IsOpened)
            Close();
        transaction++;
        QVR.loadingIndicatorOpener.Open();
        Product = pi;
        Item = pi.Item;
        ExtraParam = extraParam;
        Callback = callback;
        QVR.sceneCallback = sceneCallback;
        IsPurchaseUnlockItem = false;
        BuildStrings();
        IsPurchased = CheckPurchased(Item, Product);
        OpenQuestionPopup();
    }

    /// <summary>Ends the transaction and tells its result callback the state it ended in.</summary>
    public static void Close()
    {
        if (!IsOpened)
            return;
        loadingIndicatorOpener.Close();
        var s = State;
        var callback = Callback;
        State = STATE.None;
        ExtraParam = null;
        Callback = null;
        IsPurchased = false;
        CloseDownloader();
        callback?.Invoke(s);
    }

    public static void Complete()
    {
        State = STATE.Complete;
        Close();
    }

    /// <summary>Once a frame from the begin pump: the shown download percent follows the downloader.</summary>
    public static void Update()
    {
        if (State == STATE.DownloadProcess)
            UpdateDownloadProcess();
    }

    /// <summary>A silent reset at shutdown: a running download and its popup are closed, no callback is told.</summary>
    public static void Terminate()
    {
        transaction++;
        var downloading = ownsDownloader;
        Product = ProductInfo.None;
        Item = null;
        State = STATE.None;
        ExtraParam = null;
        Callback = null;
        IsPurchaseUnlockItem = false;
        IsPurchased = false;
        if (!downloading)
            return;
        CloseDownloader();
        if (messagePopupOpener.IsDownloadPopupOpened(DownloadPopupItf))
            messagePopupOpener.CloseImmediate();
    }

    public static bool CheckPurchased() => CheckPurchased(Item, Product);

    /// <summary>Whether the player already has the item: a use-counted item never counts as had.</summary>
    public static bool CheckPurchased(ItemInfo? itemInfo, ProductInfo? productInfo)
    {
        if (itemInfo == null || productInfo == null)
            return false;
        switch (itemInfo.Type)
        {
            case ItemInfo.TYPE.Partner:
            case ItemInfo.TYPE.NoteSkin:
                var row = QVA.ItemTable?.GetItem(itemInfo.Id);
                return row != null && row.RepeatCount == 0 && productInfo.IsPurchased;
            case ItemInfo.TYPE.StatusBarSkin:
                return Owns(itemInfo.Id);
            case ItemInfo.TYPE.Music:
                return QVA.SongDescTable?[itemInfo.Id]?.IsHaved == true;
            case ItemInfo.TYPE.ItemPack:
                if (productInfo.IsPurchased)
                    return true;
                return QVA.ItemDescTable?.Bundles is { } bundles && bundles.TryGetValue(itemInfo.Id, out var bundle) && bundle.CheckPurchased();
            case ItemInfo.TYPE.MusicPack:
                if (productInfo.IsPurchased)
                    return true;
                return QVA.ItemDescTable?.MusicPacks is { } packs && packs.TryGetValue(itemInfo.Id, out var pack) && pack.CheckPurchased();
            default:
                return false;
        }
    }

    private static void UseOpeners(QVRMessagePopupOpener? popups, QVRLoadingIndicatorOpener? overlay)
    {
        messagePopupOpener = popups ?? new QVRMessageCommonPopupOpener();
        loadingIndicatorOpener = overlay ?? new QVRLoadingIndicatorLumo2Opener();
    }

    /// <summary>The popup texts, read once per process in the language then current.</summary>
    private static void BuildStrings()
    {
        if (!string.IsNullOrEmpty(STR_QUESTION_ITEM_FORMAT))
            return;
        var t = QVA.StringTable;
        STR_QUESTION_ITEM_FORMAT = t.GetLocalizeString("SHOP_POPUP_001_BUYITEM");
        STR_QUESTION_UNLOCK_FORMAT = t.GetLocalizeString("SHOP_POPUP_009_UNLOCK_MESSAGE");
        STR_QUESTION_DOWNLOAD_FORMAT = t.GetLocalizeString("SHOP_POPUP_007_DOWNLOAD_RETRY");
        STR_QUESTION_UPGRADE_FORMAT = t.GetLocalizeString("SHOP_POPUP_011_UPGRADE_ITEM");
        STR_QUESTION_PACK_DPLICATE_FORMAT = t.GetLocalizeString("SHOP_POPUP_019_BUYITEM_DUPLICATE");
        STR_BTN_ITEM_BUY = t.GetLocalizeString("COMMON_MB_009_BUY");
        STR_BTN_UNLOCK_PRICE_FORMAT = t.GetLocalizeString("COMMON_MB_010_UNLOCK");
        STR_BTN_OK = t.GetLocalizeString("COMMON_MB_001_OK");
        STR_BTN_CANCEL = t.GetLocalizeString("COMMON_MB_002_CANCEL");
        STR_BTN_CLOSE = t.GetLocalizeString("COMMON_MB_007_CLOSE");
        STR_BTN_RETRY = t.GetLocalizeString("COMMON_MB_008_RETRY");
        STR_BTN_CHARGE = t.GetLocalizeString("COMMON_MB_016_CHARGE");
        STR_SUCCEED_ITEM = t.GetLocalizeString("SHOP_POPUP_002_PURCHASE");
        STR_SUCCEED_UNLOCK = t.GetLocalizeString("SHOP_POPUP_010_UNLOCK_ITEM");
        STR_SUCCEED_DOWNLOAD = t.GetLocalizeString("SHOP_POPUP_003_PURCHASE_DOWNLOAD");
        STR_SUCCEED_UPGRADE = t.GetLocalizeString("SHOP_POPUP_012_UPGRADE_COMPLETE");
        STR_DOWNLOAD_PROCESS = t.GetLocalizeString("SHOP_POPUP_004_DOWNLOAD");
        STR_DOWNLOAD_DETAIL_FORMAT = t.GetLocalizeString("SHOP_POPUP_005_DOWNLOAD_LIST");
        STR_DOWNLOAD_SUCCEED = t.GetLocalizeString("SHOP_POPUP_006_DOWNLOAD_COMPLETE");
        STR_DOWNLOAD_CANCEL = t.GetLocalizeString("SHOP_POPUP_008_DOWNLOAD_CANCEL");
        STR_DOWNLOAD_RETRY_SINGLE = t.GetLocalizeString("SHOP_POPUP_017_DOWNLOADED_RETRY_SINGLE");
        STR_DOWNLOAD_RETRY_PACK = t.GetLocalizeString("SHOP_POPUP_018_DOWNLOADED_RETRY_PACK");
        STR_DOWNLOAD_FPK = t.GetLocalizeString("SHOP_POPUP_013_DOWNLOAD_FPK");
        STR_DOWNLOAD_VIDIO = t.GetLocalizeString("SHOP_POPUP_014_DOWNLOAD_VIDIO");
        STR_DOWNLOAD_EYECATCH = t.GetLocalizeString("SHOP_POPUP_015_DOWNLOAD_EYECATCH");
        STR_EXCEPTION_CASH_FORMAT = t.GetLocalizeString("SHOP_POPUP_FAILED_001_POINT");
        STR_EXCEPTION_NETWORK = t.GetLocalizeString("NETWORK_FAILED_001");
        STR_EXCEPTION_STORAGE_FORMAT = t.GetLocalizeString("SHOP_POPUP_FAILED_003_DOWNLOAD_STORAGE");
        STR_EXCEPTION_DUPLICATE = t.GetLocalizeString("SHOP_POPUP_FAILED_002_DUPLICATE");
        STR_EXCEPTION_UNKNOWN = t.GetLocalizeString("NETWORK_FAILED_004_DEBUG");
    }

    private static bool Owns(int itemId)
    {
        var owned = Shell.CGameSystem.Instance.myItemList;
        if (owned == null)
            return false;
        foreach (var entry in owned)
        {
            if (entry.ItemId == itemId)
                return true;
        }
        return false;
    }

    /// <summary>A popup text with its placeholders filled; a text whose placeholders do not parse shows as it stands.</summary>
    private static string Format(string? format, object? arg0, object? arg1 = null)
    {
        SB.Clear();
        try
        {
            SB.AppendFormat(CultureInfo.InvariantCulture, format ?? string.Empty, arg0, arg1);
        }
        catch (FormatException)
        {
            SB.Clear().Append(format);
        }
        return SB.ToString();
    }

    private static int Whole(string? value) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;

    private static bool IsKnownType(ItemInfo.TYPE type) => type >= ItemInfo.TYPE.Partner && type <= ItemInfo.TYPE.Ticket;

    private static string UnknownType(ItemInfo.TYPE type) => "Unknown Item Type = " + type;

    // Popup forms; each first closes the busy overlay. A popup answered after its transaction was replaced does nothing.
    private static CommonPopup.OnResultCallback Answer(Action<bool> then)
    {
        var mine = transaction;
        return data =>
        {
            if (mine == transaction)
                then(data.ok);
        };
    }

    private static void OneAnim(string? title, string? text, string? button, Action<bool> then)
    {
        loadingIndicatorOpener.Close();
        messagePopupOpener.OpenOneBtnAnim(title, text, true, button, Answer(then));
    }

    private static void OnePlain(string? text, string? button, Action<bool> then)
    {
        loadingIndicatorOpener.Close();
        messagePopupOpener.OpenOneBtnEx(0, null, null, text, true, true, true, true, false, button, CommonPopup.BUTTON_TYPE.Grey, Answer(then));
    }

    private static void Two(string? text, string? confirm, string? cancel, Action<bool> then)
    {
        loadingIndicatorOpener.Close();
        messagePopupOpener.OpenTwoBtn(null, text, true, confirm, cancel, Answer(then));
    }

    private static void TwoAnim(string? text, string? confirm, string? cancel, Action<bool> then)
    {
        loadingIndicatorOpener.Close();
        messagePopupOpener.OpenTwoBtnAnim(null, text, true, confirm, cancel, Answer(then));
    }

    private static void CloseOnAnswer(bool ok) => Close();

    private static void CompleteOnAnswer(bool ok) => Complete();
}
