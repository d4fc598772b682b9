/*
 * Runs the music shop from entry to purchase. OnStart prepares the sort keys and callbacks and
 * calls UpdateSongList, which filters and sorts the songs, cuts them into groupData and hands the
 * pages to the view. Clicks change a song's tick and bucketList together, then redraw the
 * calculator and the page mark; currentPage, shared by arrows, dots and click handlers, decides
 * which page a click belongs to. OnClickBuy weighs the cart against the balance, SendPurchase
 * sends the batch, and OnPurchased either keeps the cart or empties it and rebuilds the list.
 */
using System.Collections;
using System.Globalization;
using Kvw.Account;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Menus;
using Kvw.Shell;
using Kvw.Web;
using Vantor.Foundation;

namespace Kvw.Shop;

/// <summary>
/// The music shop's logic: every song the player lacks in pages of nine, ticked into a cart while its preview
/// plays, and the whole cart bought with Vex points in one request, every second song 10 points less.
/// </summary>
public class MusicShop2SceneConfig : SceneKVWBindConfig, FreePassTimeSceneConfig
{
    public MusicShop2SceneView view = new();
    public TopFrame? topFrame;
    public FreePassTimeFrame? freePassTimeFrame;
    public SceneMarlDynamicSlot<ShopSongNaviSlotData, ShopSongNaviSlot>.Grid? shopSongNaviGrid;
    public FreePassTimeProcessor? freePassProcessor;
    /// <summary>
    /// Zero-based index into groupData; an arrow step moves it at once, a drag only when the
    /// carousel settles.
    /// </summary>
    public int currentPage;
    public List<ShopSongSlotGroupData> groupData = [];

    /// <summary>The cart, in the order the songs were added.</summary>
    public List<ShopSongSlotData> bucketList = [];
    public ComparisonList<ShopSongSlotData>? shopSongSlotDataSort;
    /// <summary>
    /// The paging routine of a held arrow, passed by ref so that CarouselPaging can replace it.
    /// </summary>
    public Routine? moveShopSongSlotGroup;

    /// <summary>Disc id of the playing preview; −1 none.</summary>
    public int lastPreviewKey = -1;

    private readonly List<ShopSongNaviSlotData> dots = [];
    /// <summary>
    /// One delegate shared by all pages, made when the first page is built.
    /// </summary>
    private Action<ShopSongSlot, ShopSongSlotData?>? onClickSlot;

    /// <summary>
    /// Null when the scene carries no data of this type; UpdateSongList then lists nothing.
    /// </summary>
    public MusicShop2SceneInitData? InitData => SceneKVW?.InitData as MusicShop2SceneInitData;

    protected override void OnAwake()
    {
        BindChildren<TopFrame>();
        topFrame ??= Owner.GetComponentInChildren<TopFrame>(true);
        base.OnAwake();
    }

    protected override void OnStart()
    {
        base.OnStart();
        var data = InitData ?? new MusicShop2SceneInitData();
        // A processor from an earlier start is stopped first, otherwise two would report the
        // remaining time.
        freePassProcessor?.StopProcess();
        freePassProcessor = null;
        var freePass = data.MyInfo?.FreePass;
        if (freePass != null)
        {
            freePassProcessor = new FreePassTimeProcessor(this, freePass);
            freePassProcessor.StartProcess();
        }
        // Has to exist before UpdateSongList, which sorts with it. The keys run from strongest to
        // weakest; the id comes last because List.Sort is not stable and songs of equal name would
        // otherwise have no fixed order.
        shopSongSlotDataSort = new ComparisonList<ShopSongSlotData>([CompareNew, Compare4Line, CompareName, CompareId]);
        OstrafelBgmPlayer.PlayBGM(BgmDefine.MainMenuBgmName);
        shopSongNaviGrid ??= new SceneMarlDynamicSlot<ShopSongNaviSlotData, ShopSongNaviSlot>.Grid(CreateNaviSlot, DestroyNaviSlot, null);
        topFrame?.Initialize();
        view.Initialize();
        view.ApplyBucketList(bucketList);
        view.SetCenterShopSongCallback(OnShopSongCenter);
        var discs = data.MyInfo?.DiscCollection;
        if (discs != null)
        {
            discs.ResetAll();
            discs.ClearFavoriteList();
            discs.LoadFavoriteList();
        }
        UpdateSongList();
    }

    protected override void OnStop()
    {
        StopPageRepeat();
        StopPreview();
        base.OnStop();
    }

    protected override void OnClose()
    {
        freePassProcessor?.StopProcess();
        base.OnClose();
    }

    /// <summary>
    /// The operands are swapped so that true sorts first: a not new and b new gives
    /// true.CompareTo(false), a positive number, which puts a behind b.
    /// </summary>
    private static int CompareNew(ShopSongSlotData a, ShopSongSlotData b) =>
        (b.ProductInfo?.IsNew == true).CompareTo(a.ProductInfo?.IsNew == true);

    private static int Compare4Line(ShopSongSlotData a, ShopSongSlotData b) => b.Has4Line.CompareTo(a.Has4Line);

    /// <summary>
    /// Follows the current culture, so the order of names can differ between language settings.
    /// </summary>
    private static int CompareName(ShopSongSlotData a, ShopSongSlotData b) =>
        CultureInfo.CurrentCulture.CompareInfo.Compare(a.DiscInfo!.FullName, b.DiscInfo!.FullName);

    private static int CompareId(ShopSongSlotData a, ShopSongSlotData b) => a.DiscInfo!.Id.CompareTo(b.DiscInfo!.Id);

    private ShopSongNaviSlot CreateNaviSlot(ShopSongNaviSlotData data)
    {
        var dot = ShopSongNaviSlot.CreateInstance();
        dot.SetData(data, null, null);
        view.AddShopSongNaviSlot(dot);
        return dot;
    }

    /// <summary>
    /// The dot leaves the view before its object is destroyed, so the view is not handed a
    /// destroyed dot.
    /// </summary>
    private void DestroyNaviSlot(ShopSongNaviSlot dot)
    {
        view.RemoveShopSongNaviSlot(dot);
        Destroy(dot.Owner);
    }

    /// <summary>The songs the player neither owns nor has free, sorted and cut into pages; the parameter's song starts in the cart.</summary>
    public void UpdateSongList()
    {
        var data = InitData;
        var entries = new List<ShopSongSlotData>();
        // With a table missing the list stays empty, yet the rest still runs and clears the old
        // pages and dots.
        if (data?.SongTable != null && data.DiscStock != null)
        {
            foreach (var id in data.SongTable.GetSongIdList())
            {
                var disc = data.DiscStock[id];
                if (disc == null || disc.IsHaved)
                    continue;
                var product = data.ItemDescTable?.GetProductFromSongId(id);
                if (product == null)
                    continue;
                // A price that is no whole number cannot be summed into the cart's total.
                if (!int.TryParse(product.Price.ValueConfirm, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                {
                    Debug.LogWarning("MusicShop: song " + id + " is priced \"" + product.Price.ValueConfirm + "\", no whole number; it is not sold here");
                    continue;
                }
                entries.Add(new ShopSongSlotData { DiscInfo = disc, ProductInfo = product, Has4Line = Has4Line(data.SongPatternData, id) });
            }
        }
        entries.Sort(shopSongSlotDataSort);
        // At least 1, since the size divides below.
        var size = Math.Max(1, view.ShopSongSlotGridView.PlayShopSlotGridPageItemCount);
        groupData = [];
        for (var i = 0; i < entries.Count; i++)
        {
            // With nine to a page, entry 8 is the last of page 0 and entry 9 opens page 1.
            entries[i].PageIndex = i / size;
            if (i % size == 0)
            {
                groupData.Add(new ShopSongSlotGroupData
                {
                    Index = groupData.Count,
                    SlotDataList = new List<ShopSongSlotData>(size),
                    OnClickCallback = onClickSlot ??= OnClickShopSongSlot,
                });
            }
            groupData[^1].SlotDataList.Add(entries[i]);
        }
        view.ApplyShopSongSlotGroupModelList(groupData);
        currentPage = 0;

        var initialPage = 0;
        var selected = data?.Param.SelectedMusicId ?? 0;
        // Zero or less asks for no song. A song that was filtered out above is not found either,
        // and the shop then opens on the first page without a preview.
        var found = selected > 0 ? entries.Find(e => e.DiscInfo!.Id == selected) : null;
        if (found != null)
        {
            found.Check = true;
            bucketList.Add(found);
            initialPage = found.PageIndex;
            currentPage = initialPage;
            view.SetFocusOnItem(found);
            // The tick was set after the pages went to the view, so the grid has to be drawn
            // again.
            view.InvalidateShopSongSlotGrid();
            view.ApplyBucketList(bucketList);
            StartPreview(found);
        }
        dots.Clear();
        for (var i = 0; i < groupData.Count; i++)
            dots.Add(new ShopSongNaviSlotData { Value = i });
        shopSongNaviGrid?.ApplyList(dots);
        // Comes after ApplyList, because ForEach can only reach dots the grid already holds.
        LightDots(initialPage);
        view.ApplyAllCheck(CurrentPage?.AllChecked == true);
    }

    private static bool Has4Line(SongPatternTable? patterns, int id) => patterns?.GetActiveLineList(id).Contains(5) == true;

    private void LightDots(int page) => shopSongNaviGrid?.ForEach(dot => dot.ApplyActivePageIndex(page));

    /// <summary>
    /// The cast turns a negative index into a huge one (−1 becomes 4294967295), so one comparison
    /// covers both ends; an empty shop yields null.
    /// </summary>
    private ShopSongSlotGroupData? CurrentPage => (uint)currentPage < (uint)groupData.Count ? groupData[currentPage] : null;

    /// <summary>The carousel settled a page in the centre, by a drag or a slide.</summary>
    public void OnShopSongCenter(IReuseCellData? cell)
    {
        if (cell is not ShopSongSlotGroupData page)
            return;
        currentPage = page.Index;
        LightDots(currentPage);
        view.ApplyAllCheck(page.AllChecked);
    }

    /// <summary>
    /// Step changes currentPage through the ref; when it returns false, carousel and dots stay as
    /// they are. The page's all-ticked mark is not touched here but in OnShopSongCenter, once the
    /// new page has settled.
    /// </summary>
    public void SetShopSongPageSlide(int page)
    {
        if (!CarouselPaging.Step(ref currentPage, page, shopSongNaviGrid?.Count() ?? 0))
            return;
        view.SetShopSongPageSlide(currentPage);
        LightDots(currentPage);
    }

    public void OnClickPrevShopSlotSongGroup() => SetShopSongPageSlide(currentPage - 1);

    public void OnClickNextShopSlotSongGroup() => SetShopSongPageSlide(currentPage + 1);

    public void OnLongClickPrevShopSlotSongGroup() => StartPageRepeat(-1);

    public void OnLongClickNextShopSlotSongGroup() => StartPageRepeat(1);

    public void OnReleasePrevShopSlotSongGroup() => StopPageRepeat();

    public void OnReleaseNextShopSlotSongGroup() => StopPageRepeat();

    /// <summary>
    /// Repeats the very methods a single click calls, so a held arrow obeys the same page limits.
    /// </summary>
    private void StartPageRepeat(int step) =>
        CarouselPaging.StartRepeat(this, ref moveShopSongSlotGroup, step < 0 ? OnClickPrevShopSlotSongGroup : OnClickNextShopSlotSongGroup);

    private void StopPageRepeat() => CarouselPaging.StopRepeat(this, ref moveShopSongSlotGroup);

    /// <summary>The background music pauses for the first preview only; a later one just replaces the playing one.</summary>
    private void StartPreview(ShopSongSlotData data)
    {
        if (lastPreviewKey < 0)
            OstrafelBgmPlayer.PauseBGM();
        lastPreviewKey = data.DiscInfo!.Id;
        OstrafelBgmPlayer.PlayPreview(data.DiscInfo);
    }

    private void StopPreview()
    {
        // Leaves early when no preview plays, so the music is resumed only after StartPreview has
        // paused it.
        if (lastPreviewKey < 0)
            return;
        lastPreviewKey = -1;
        OstrafelBgmPlayer.StopPreview();
        OstrafelBgmPlayer.ResumeBGM();
    }

    /// <summary>Ticks or unticks a song of the centred page; a neighbouring page's song at the edge is ignored.</summary>
    public void OnClickShopSongSlot(ShopSongSlot slot, ShopSongSlotData? data)
    {
        if (data == null || data.PageIndex != currentPage)
            return;
        if (data.Check)
        {
            CommonSfxs.Play(CommonSfxs.ID.Unmount);
            // Unticking a song other than the one playing lets the preview go on.
            if (lastPreviewKey == data.DiscInfo!.Id)
                StopPreview();
            slot.Check = false;
            bucketList.Remove(data);
            // One unticked song is enough for the page not to be whole, so the other songs need no
            // look.
            view.ApplyAllCheck(false);
        }
        else
        {
            CommonSfxs.Play(CommonSfxs.ID.Mount);
            StartPreview(data);
            slot.Check = true;
            bucketList.Add(data);
            // Read after the tick, so that the song just added counts.
            view.ApplyAllCheck(CurrentPage?.AllChecked == true);
        }
        view.ApplyBucketList(bucketList);
    }

    /// <summary>Ticks the centred page whole, or unticks it when it is ticked whole already; the preview stops either way.</summary>
    public void OnClickAllCheck()
    {
        var page = CurrentPage;
        // Holds the state before the click. No page counts as ticked, so an empty shop only plays
        // the untick sound and keeps the mark off.
        var all = page == null || page.AllChecked;
        CommonSfxs.Play(all ? CommonSfxs.ID.Unmount : CommonSfxs.ID.Mount);
        StopPreview();
        if (page != null)
        {
            foreach (var entry in page.SlotDataList)
            {
                // Songs already in the wanted state are passed over, otherwise they would enter
                // the cart twice: with three of nine ticked, only the other six are added.
                if (entry.Check == !all)
                    continue;
                entry.Check = !all;
                if (all)
                    bucketList.Remove(entry);
                else
                    bucketList.Add(entry);
            }
        }
        // The ticks were changed on the entries and not through their slots, so the grid has to be
        // redrawn.
        view.InvalidateShopSongSlotGrid();
        view.ApplyAllCheck(!all);
        view.ApplyBucketList(bucketList);
    }

    private static string Text(string key) => QVA.StringTable.GetLocalizeString(key);

    public void OnClickBuy()
    {
        CommonSfxs.Play(CommonSfxs.ID.Ok2);
        if (bucketList.Count == 0)
            return;
        // The discount is added, so it has to come as zero or a negative number. By the rule of 10
        // off every second song, three songs at 100 make 300 − 10 = 290.
        var total = CalculatorView.BaseOf(bucketList) + CalculatorView.Discount(bucketList.Count);
        var balance = (InitData?.MyInfo ?? QVA.My)?.Cash ?? 0;
        if (balance >= total)
        {
            ScenePopupTrack.Show(NewCommonPopup.CreateTwoEx(string.Empty, Text("MUSICSHOP_CONFIRM_POPUP"), Text("MUSICSHOP_BUY_BUTTON"), Text("COMMON_CANCEL"), false, result =>
            {
                if (result != NewCommonPopup.POPUP_RESULT.RESULT_RIGHT_CANCEL)
                    SendPurchase();
            }));
            return;
        }
        // Names only what is missing: a total of 290 against a balance of 250 reports 40.
        // Accepting leads to the item shop.
        var text = string.Format(Text("SHOP_POPUP_FAILED_001_POINT"), string.Format(CultureInfo.InvariantCulture, "{0} {1}", total - balance, Text("PRICE_TYPE_002_VEX")));
        ScenePopupTrack.Show(NewCommonPopup.CreateTwoEx(string.Empty, text, Text("COMMON_MB_016_CHARGE"), Text("COMMON_MB_002_CANCEL"), false, result =>
        {
            if (result != NewCommonPopup.POPUP_RESULT.RESULT_RIGHT_CANCEL)
                m_Scene?.OpenScene(GameDefine.ENUM_SCENE_SHOP2, []);
        }));
    }

    /// <summary>The cart in one batch with the balances and the owned songs that follow from it.</summary>
    public void SendPurchase()
    {
        // A copy, because the answer comes later and OnPurchased empties bucketList while it still
        // needs the songs that were sent.
        var bought = new List<ShopSongSlotData>(bucketList);
        var productIds = new List<int>(bought.Count);
        // The lowest disc id of the cart, which the main menu is later told to select. The
        // starting value is replaced by the first song, as OnClickBuy lets no empty cart through.
        var smallest = int.MaxValue;
        foreach (var entry in bought)
        {
            productIds.Add(entry.ProductInfo!.Id);
            smallest = Math.Min(smallest, entry.DiscInfo!.Id);
        }
        // The purchase goes first, so that the balances and owned songs asked for after it already
        // include it.
        new WebRequest2().buyMultiProductByVexPoint(productIds);
        new WebRequest2().getUserAsset();
        new WebRequest2().getOwnSongList();
        // Taken before the batch is sent; OnPurchased compares it with the later value, and only a
        // difference shows that the purchase's own result has arrived.
        var answered = WebResponseProcessor.HandedOver(WebProtocol.buyMultiProductByVexPoint);
        WebRequest2.LoadingRequest(_ => OnPurchased(bought, smallest, answered), true);
    }

    /// <summary>
    /// The web client lets some refusals of the purchase through to here: without the purchase's own result
    /// nothing was bought, so the cart stays and neither attribution nor the success box goes out.
    /// </summary>
    private void OnPurchased(List<ShopSongSlotData> bought, int smallest, int answered)
    {
        if (WebResponseProcessor.HandedOver(WebProtocol.buyMultiProductByVexPoint) == answered)
        {
            Debug.LogWarning("MusicShop: the cart's purchase has no result of its own");
            topFrame?.Initialize();
            ScenePopupTrack.Show(NewCommonPopup.CreateOne(string.Empty, Text("NETWORK_FAILED_001"), null));
            return;
        }
        var type = ItemInfo.GetTypeString(ItemInfo.TYPE.Music);
        // The index decides the discount just as the cart's total does: three songs at 100 are
        // reported as 100, 90 and 100, together the 290 that was charged.
        for (var i = 0; i < bought.Count; i++)
            AppsflyerInAppEventSender.SpentCredits(CalculatorView.PriceOf(bought[i]) - (i % 2 == 1 ? CalculatorView.PairDiscount : 0), type, bought[i].ProductInfo!.Id);
        // Emptied before UpdateSongList, which creates new entries; old ones left in the cart
        // would belong to no page and could not be unticked.
        bucketList.Clear();
        view.ApplyBucketList(bucketList);
        topFrame?.Initialize();
        UpdateSongList();
        ScenePopupTrack.Show(NewCommonPopup.CreateOne(string.Empty, Text("SHOP_POPUP_002_PURCHASE"), _ =>
        {
            // Bubbled before the scene opens, so that the selection is in place when the main menu
            // starts.
            GameStateManager.Instance.Bubble(new LastSelectedSongState { SelectedMusicId = smallest });
            m_Scene?.OpenScene(GameDefine.ENUM_SCENE_MAIN_MENU2, []);
        }));
    }

    /// <summary>
    /// The free pass processor received this config in OnStart and works through these three
    /// methods: its routine runs on this component, and the remaining time comes back here for
    /// display.
    /// </summary>
    public Routine StartFreePassProcess(IEnumerator freePassProcess) => StartRoutine(freePassProcess);

    public void StopFreePassProcess(Routine processCo) => StopRoutine(processCo);

    public void OnUpdateFreePassTime(bool active, string timeString) => freePassTimeFrame?.ApplyLeftTime(active, timeString);
}
