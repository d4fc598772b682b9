/*
 * Runs the song picker of a package. Show builds an entry for each song of the package, works out
 * how many have to be ticked and fills the grid, whose slots send their clicks back to
 * OnClickPackage2SelectSongSlot. That method flips Check on the entry, and the counter and the buy
 * buttons follow from a recount of the entries. OnClickBuy passes the ticked ids to the callback
 * given to Show, while OnClickClose reports through the other callback; both end in Hide.
 */
using System.Globalization;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;

namespace Kvw.Shop;

/// <summary>
/// The song choice of a package: as many songs not owned yet as the package holds (fewer when fewer are left)
/// are ticked before the buy button shows.
/// </summary>
public class Package2SelectSongFrame : SceneKVWFrame
{
    public Package2SelectSongFrameView view = new();
    public SceneMarlDynamicSlot<Package2SelectSongSlotData, Package2SelectSongSlot>.Grid? grid;
    public Action<List<int>>? onBuy;
    public Action? onClose;
    public List<Package2SelectSongSlotData> selectSongSlotDataList = [];
    public Comparison<Package2SelectSongSlotData> sort = CompareFullName;
    public int buyLimitCount;
    public bool buyButtenEnable;
    public int containSongCount;

    /// <summary>
    /// Filled by CreateSlot on first use, so the slots share one delegate.
    /// </summary>
    private Action<Package2SelectSongSlot, Package2SelectSongSlotData?>? onClickSlot;

    public void Show(Package2Data data, Action<List<int>>? onBuy, Action? onClose)
    {
        ArgumentNullException.ThrowIfNull(data);
        Owner.SetActive(true);
        this.onBuy = onBuy;
        this.onClose = onClose;
        selectSongSlotDataList = [];
        var notOwned = 0;
        foreach (var disc in Package2SceneConfig.SongsOf(data, (sceneConfig as Package2SceneConfig)?.DiscStock))
        {
            var owned = disc.IsPurchased;
            if (!owned)
                notOwned++;
            selectSongSlotDataList.Add(new Package2SelectSongSlotData { DiscInfo = disc, IsPurchased = owned });
        }
        selectSongSlotDataList.Sort(sort);
        containSongCount = data.PackageInfo?.SongCount ?? 0;
        // A package of 5 songs with 3 not owned asks for 3 ticks. Without PackageInfo the song
        // count is 0, and so is the limit.
        buyLimitCount = Math.Min(containSongCount, notOwned);
        buyButtenEnable = false;
        // Made on the first Show and kept; later calls only hand it a new list.
        grid ??= new SceneMarlDynamicSlot<Package2SelectSongSlotData, Package2SelectSongSlot>.Grid(CreateSlot, slot => Destroy(slot.Owner), null);
        grid.ApplyList(selectSongSlotDataList);
        view.Grid?.Reposition();
        view.ScrollView?.ResetPosition();
        ApplyCount(0);
        foreach (var label in view.BuyButtonText)
            label.Text = data.PriceValue;
    }

    /// <summary>Hides the frame and forgets its songs.</summary>
    public void Hide()
    {
        Owner.SetActive(false);
        selectSongSlotDataList = [];
    }

    public bool IsShow() => Owner.ActiveSelf;

    /// <summary>
    /// Counted from the entries at each read, so Check stays the one source of the number and no
    /// separate counter can drift from it.
    /// </summary>
    public int CheckedCount
    {
        get
        {
            var n = 0;
            foreach (var entry in selectSongSlotDataList)
            {
                if (entry.Check)
                    n++;
            }
            return n;
        }
    }

    /// <summary>
    /// An owned song only plays a sound, and a tick can be taken back even when the limit is
    /// reached. With a limit of 3 and 3 songs ticked, clicking a fourth opens the popup and changes
    /// nothing until another tick is removed.
    /// </summary>
    public void OnClickPackage2SelectSongSlot(Package2SelectSongSlot slot, Package2SelectSongSlotData? data)
    {
        if (data == null)
            return;
        if (data.IsPurchased)
        {
            CommonSfxs.Play(CommonSfxs.ID.Effector);
            return;
        }
        if (data.Check)
        {
            CommonSfxs.Play(CommonSfxs.ID.Unmount);
            data.Check = false;
        }
        else if (CheckedCount >= buyLimitCount)
        {
            CommonSfxs.Play(CommonSfxs.ID.Ok2);
            Show(NewCommonPopup.CreateOneEx(string.Empty, Text("NEW_PACK_EXCEPTION_004"), Text("COMMON_MB_007_CLOSE"), false, null));
            return;
        }
        else
        {
            CommonSfxs.Play(CommonSfxs.ID.Mount);
            data.Check = true;
        }
        // Check was changed inside the data object the slot already holds, so the slot has to be
        // told that its data is out of date.
        slot.InvalidateData();
        var ticked = CheckedCount;
        ApplyCount(ticked);
        buyButtenEnable = ticked == buyLimitCount;
    }

    public void OnClickBuy()
    {
        CommonSfxs.Play(CommonSfxs.ID.Ok2);
        var ids = new List<int>();
        foreach (var entry in selectSongSlotDataList)
        {
            if (entry.Check && entry.DiscInfo != null)
                ids.Add(entry.DiscInfo.Id);
        }
        // The popup's callback can run after Hide or a later Show has replaced the fields, so it
        // works from this local and from the ids gathered above.
        var buy = onBuy;
        // Fewer songs are left than the package holds, for example 3 of 5, so the buyer is asked
        // first. Any result other than RESULT_RIGHT_CANCEL goes on to buy.
        if (buyLimitCount < containSongCount)
        {
            Show(NewCommonPopup.CreateTwoEx(string.Empty, Text("NEW_PACK_EXCEPTION_005"), Text("COM_BTN_PACKAGE_001"), Text("COMMON_MB_007_CLOSE"), false, result =>
            {
                if (result != NewCommonPopup.POPUP_RESULT.RESULT_RIGHT_CANCEL)
                    buy?.Invoke(ids);
            }));
        }
        else
        {
            buy?.Invoke(ids);
        }
        Hide();
    }

    public void OnClickBuyDisable()
    {
        CommonSfxs.Play(CommonSfxs.ID.Ok2);
        var text = string.Format(CultureInfo.InvariantCulture, Text("NEW_PACK_EXCEPTION_003"), buyLimitCount);
        Show(NewCommonPopup.CreateOneEx(string.Empty, text, Text("COMMON_MB_007_CLOSE"), false, null));
    }

    public void OnClickClose()
    {
        CommonSfxs.Play(CommonSfxs.ID.Esc);
        // Called before Hide, so the callback still finds the frame active and its entries in
        // place.
        onClose?.Invoke();
        Hide();
    }

    private void ApplyCount(int ticked)
    {
        // Two ticks of five read "(02/05)".
        if (view.SelectCount != null)
            view.SelectCount.Text = string.Format(CultureInfo.InvariantCulture, "({0:00}/{1:00})", ticked, buyLimitCount);
        var full = ticked == buyLimitCount;
        view.BuyButton?.SetActive(full);
        view.BuyDisableButton?.SetActive(!full);
    }

    private Package2SelectSongSlot CreateSlot(Package2SelectSongSlotData data)
    {
        var slot = Package2SelectSongSlot.CreateInstance();
        slot.SetData(data, onClickSlot ??= OnClickPackage2SelectSongSlot, null);
        var parent = view.Grid;
        if (parent != null)
        {
            slot.Owner.Transform.SetParent(parent.Owner.Transform, false);
            // A copy starts on the default layer, which the scene's event camera does not see.
            Kvw.Uikit.Lumo2Tools.SetLayer(slot.Owner, parent.Owner.Layer);
        }
        return slot;
    }

    /// <summary>
    /// Without a scene config the popup is silently not shown.
    /// </summary>
    private void Show(Popup box) => sceneConfig?.ScenePopupTrack.Show(box);

    private static string Text(string key) => QVA.StringTable.GetLocalizeString(key);

    /// <summary>
    /// Both entries need a DiscInfo; Show sets it on each entry before it sorts.
    /// </summary>
    private static int CompareFullName(Package2SelectSongSlotData a, Package2SelectSongSlotData b) =>
        Package2SceneConfig.CompareFullName(a.DiscInfo!, b.DiscInfo!);
}
