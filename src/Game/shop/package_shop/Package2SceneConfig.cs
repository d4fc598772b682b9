using System.Globalization;
using System.Text.Json;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Menus;
using Kvw.Shell;
using Kvw.Web;
using Web;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Shop;

/// <summary>
/// The package shop's logic: which of the fixed packages are on sale comes from the server, a package's detail
/// lists its songs, a package with a song choice asks for the songs first, and the purchase is the transaction
/// manager's.
/// </summary>
public class Package2SceneConfig : FreePassHostConfig
{
    public enum Package2Type
    {
        NewStarterPack = 0,
        HybridPack = 1,
        SuperValue30Pack = 2,
        ChristmasPack = 3,
        Line4StarterPack = 4,
        DirectersChoicePack = 5,
        OldNNewPack = 6,
    }

    /// <summary>A row of the fixed package table.</summary>
    public sealed class PackageSlotBase(Package2Type type, int productId, int itemId)
    {
        public Package2Type Type { get; } = type;

        /// <summary>Kept with the row; the product that sells the package is found by <see cref="ItemId"/>.</summary>
        public int ProductId { get; } = productId;

        public int ItemId { get; } = itemId;
    }

    /// <summary>One package the template shows: its slot in the package grid and its detail frame.</summary>
    [Serializable]
    public class Package2Controller
    {
        public Package2Type Type;
        public Package2Slot? Slot;
        public Package2DetailFrame? DetailFrame;
    }

    /// <summary>The date form of a package's sale period.</summary>
    public const string PeriodFormat = "yyyyMMddHHmmss";

    public static readonly IReadOnlyList<PackageSlotBase> PackageTable =
    [
        new(Package2Type.NewStarterPack, 1011001, 11001),
        new(Package2Type.HybridPack, 1011002, 11002),
        new(Package2Type.SuperValue30Pack, 1011003, 11003),
        new(Package2Type.ChristmasPack, 1011004, 11004),
        new(Package2Type.Line4StarterPack, 1011005, 11005),
        new(Package2Type.DirectersChoicePack, 1011006, 11006),
        new(Package2Type.OldNNewPack, 1011007, 11007),
    ];

    public Package2SceneView view = new();
    public List<Package2Controller> packControllerList = [];
    public Package2SelectSongFrame? selectSongFrmae;

    /// <summary>The package whose detail a closed song choice returns to.</summary>
    public Package2Type fallbackType = Package2Type.SuperValue30Pack;

    /// <summary>The packages on sale by type, from the last load.</summary>
    public readonly Dictionary<Package2Type, Package2Data> packageDataMap = [];

    private Action<Package2Slot, Package2Data?>? onClickSlot;
    private WebCaller.SceneCallback? onPackageInfo;
    private WebCaller.SceneCallback? onSceneCallback;

    /// <summary>The clock the sale periods are read against.</summary>
    public TimeProvider Clock { get; set; } = UtcClock.Instance;

    public Package2SceneInitData? InitData => SceneKVW?.InitData as Package2SceneInitData;

    /// <summary>The song descriptions the frames look the package songs up in.</summary>
    public SongDescTable? DiscStock => InitData?.DiscStock ?? QVA.SongDescTable;

    protected override void OnAwake()
    {
        BindChildren();
        base.OnAwake();
    }

    protected override void OnStart()
    {
        base.OnStart();
        topFrame?.Initialize();
        view.TermRoot?.SetActive(Application.SystemLanguage == SystemLanguage.Korean);
        StartFreePassWatcher(InitData?.MyInfo);
        LoadPackageInfo();
    }

    protected override void OnClose()
    {
        freePassProcessor?.StopProcess();
        base.OnClose();
    }

    /// <summary>Whether a sale period holds now: both dates read, start before now and now before the end.</summary>
    public static bool IsInPeriod(string? startDate, string? endDate, DateTime utcNow)
    {
        if (!TryParsePeriodDate(startDate, out var start) || !TryParsePeriodDate(endDate, out var end))
            return false;
        return start < utcNow && utcNow < end;
    }

    private static bool TryParsePeriodDate(string? text, out DateTime date) =>
        DateTime.TryParseExact(text, PeriodFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    /// <summary>Songs by name in the current culture's order.</summary>
    public static int CompareFullName(DiscInfo a, DiscInfo b) => CultureInfo.CurrentCulture.CompareInfo.Compare(a.FullName, b.FullName);

    /// <summary>The package's songs that the song descriptions know, in list order.</summary>
    public static List<DiscInfo> SongsOf(Package2Data data, SongDescTable? discs)
    {
        var songs = new List<DiscInfo>();
        if (discs == null)
            return songs;
        foreach (var id in data.SongIdList)
        {
            var disc = discs[id];
            if (disc != null)
                songs.Add(disc);
        }
        return songs;
    }

    public void LoadPackageInfo()
    {
        LoadingIndicator2.Open(true, true);
        new WebRequest2().getPackageInfoByGuid();
        WebRequest2.Request(onPackageInfo ??= OnPackageInfo);
    }

    private void OnPackageInfo(string reply)
    {
        LoadingIndicator2.Close();
        if (!IsLive())
            return;
        ApplyPackageInfo(Read(reply));
    }

    private static GetPackageInfoByGuid? Read(string reply)
    {
        try
        {
            return ReplyJsonContext.Convert<GetPackageInfoByGuid>(WebResponseProcessor.FindResult(WebProtocol.getPackageInfoByGuid, reply));
        }
        catch (JsonException e)
        {
            // A result of another shape offers nothing: every slot stays hidden.
            Debug.LogWarning("Package2Scene: the package information does not read: " + e.Message);
            return null;
        }
    }

    /// <summary>Keys the packages on sale by type and shows exactly their slots.</summary>
    public void ApplyPackageInfo(GetPackageInfoByGuid? info)
    {
        packageDataMap.Clear();
        var now = Clock.GetUtcNow().UtcDateTime;
        var catalogue = QVA.ItemDescTable;
        foreach (var row in PackageTable)
        {
            var product = catalogue?.GetSimpleProductByItemId(row.ItemId);
            if (product == null || info == null)
                continue;
            var offer = info.PackageInfo?.Find(p => p.ProductId == product.Id);
            if (offer == null)
                continue;
            if (offer.Period_yn && !IsInPeriod(offer.StartDate, offer.EndDate, now))
                continue;
            packageDataMap[row.Type] = new Package2Data
            {
                Type = row.Type,
                ProductId = product.Id,
                ItemId = row.ItemId,
                PriceValue = product.Price.ToString(),
                PackageInfo = offer,
                PurchasedPackageInfo = info.PurchasedPackageInfo?.Find(p => p.ProductId == product.Id),
                PackageItemList = info.PackageItem?.FindAll(p => p.ProductId == product.Id) ?? [],
            };
        }
        // Out of the grid first, so the packages on sale come back into it in the table's order.
        foreach (var controller in packControllerList)
        {
            if (controller.Slot == null)
                continue;
            controller.Slot.Owner.SetActive(false);
            controller.Slot.Transform.SetParent(Transform, false);
        }
        foreach (var controller in packControllerList)
        {
            var slot = controller.Slot;
            if (slot == null || !packageDataMap.TryGetValue(controller.Type, out var data))
                continue;
            if (view.PackageSlotGrid != null)
                slot.Transform.SetParent(view.PackageSlotGrid.Transform, false);
            slot.Owner.SetActive(true);
            slot.SetData(data, onClickSlot ??= OnClickPackage2Slot, null);
        }
        view.PackageSlotGrid?.Reposition();
        view.PackageSlotScrollView?.ResetPosition();
    }

    public void OnClickPackage2Slot(Package2Slot slot, Package2Data? data)
    {
        CommonSfxs.Play(CommonSfxs.ID.Ok2);
        if (data == null)
            return;
        if (data.IsPurchased)
        {
            ScenePopupTrack.Show(NewCommonPopup.CreateOneEx(string.Empty, Text("NEW_PACK_EXCEPTION_001"), Text("COMMON_MB_007_CLOSE"), false, null));
            return;
        }
        ShowDetailFrame(data.Type);
    }

    public void OnClickTerm() => Application.OpenURL(ShopSettings.PaidItemTermsUrl);

    private Package2Controller? ControllerOf(Package2Type type) => packControllerList.Find(c => c.Type == type);

    public void ShowDetailFrame(Package2Type type)
    {
        var controller = ControllerOf(type);
        var slot = controller?.Slot;
        var data = slot?.data;
        if (controller?.DetailFrame == null || slot == null || data == null)
            return;
        controller.DetailFrame.Show(data, () => OnDetailBuy(slot, data), null);
    }

    private void OnDetailBuy(Package2Slot slot, Package2Data data)
    {
        var songs = SongsOf(data, DiscStock);
        var notOwned = 0;
        foreach (var disc in songs)
        {
            if (!disc.IsPurchased)
                notOwned++;
        }
        if (!data.NeedSelectSong)
        {
            if (notOwned == songs.Count)
            {
                PurchasePackage(slot, data);
                return;
            }
            ScenePopupTrack.Show(NewCommonPopup.CreateTwo(string.Empty, Text("SHOP_POPUP_019_BUYITEM_DUPLICATE"), result =>
            {
                if (result != NewCommonPopup.POPUP_RESULT.RESULT_RIGHT_CANCEL)
                    PurchasePackage(slot, data);
            }));
            return;
        }
        var need = data.PackageInfo?.SongCount ?? 0;
        if (notOwned >= need)
        {
            OpenSelectSong(slot, data);
            return;
        }
        var text = string.Format(CultureInfo.InvariantCulture, Text("NEW_PACK_EXCEPTION_002"), notOwned);
        ScenePopupTrack.Show(NewCommonPopup.CreateTwo(string.Empty, text, result =>
        {
            if (result == NewCommonPopup.POPUP_RESULT.RESULT_LEFT_OK)
                OpenSelectSong(slot, data);
        }));
    }

    private void OpenSelectSong(Package2Slot slot, Package2Data data)
    {
        fallbackType = data.Type;
        selectSongFrmae?.Show(data, ids => PurchasePackage(slot, data, ids), () => ShowDetailFrame(fallbackType));
    }

    public void PurchasePackage(Package2Slot slot, Package2Data data) => Purchase(data, null);

    /// <summary>The chosen songs go with the transaction as its extra parameter.</summary>
    public void PurchasePackage(Package2Slot slot, Package2Data data, List<int> songIdList) => Purchase(data, songIdList);

    private void Purchase(Package2Data data, List<int>? songIdList)
    {
        var product = QVA.ItemDescTable?.GetSimpleProductByItemId(data.ItemId);
        if (product == null)
            return;
        QVR.Open(product, data.NeedSelectSong ? songIdList : null, null, onSceneCallback ??= OnSceneCallback,
            new QVRMessageNewCommonPopupOpener(ScenePopupTrack), new QVRLoadingIndicatorLumo3Opener());
    }

    /// <summary>The raw reply of a bought package, before the transaction's own success box.</summary>
    public void OnSceneCallback(string? reply)
    {
        (InitData?.MyInfo ?? QVA.My)?.ItemCollection?.LoadAll();
        QVR.Close();
        topFrame?.Initialize();
        if (IsLive())
            LoadPackageInfo();
    }

    public override void OnPressedBackButton()
    {
        if (ScenePopupTrack.Running && ScenePopupTrack.OnBack())
            return;
        if (selectSongFrmae != null && selectSongFrmae.IsShow())
        {
            selectSongFrmae.Hide();
            ShowDetailFrame(fallbackType);
            return;
        }
        var hid = false;
        foreach (var controller in packControllerList)
        {
            if (controller.DetailFrame != null && controller.DetailFrame.IsShow())
            {
                controller.DetailFrame.Hide();
                hid = true;
            }
        }
        if (!hid)
            base.OnPressedBackButton();
    }
}
