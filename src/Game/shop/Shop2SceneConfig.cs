/*
 * Runs the shop from scene start to leaving it. OnStart builds the data set and the slot grid,
 * then SetTabType fills the grid from the tab's list and selects its first slot. Toggles, slot
 * clicks and purchase results all work on tabType and selectedShopItemSlot, and the view is
 * updated from those. A purchase goes to QVR, which reports back through OnSceneCallback and
 * OnResultCallback. OnClose releases the icon atlas and stops the free pass processor that OnStart
 * started.
 */
using System.Collections;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Menus;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Shop;

/// <summary>
/// The item shop's logic: four tabs of items, the selected one described beside the list and bought
/// through the shop's transaction manager.
/// </summary>
public class Shop2SceneConfig : SceneKVWBindConfig, FreePassTimeSceneConfig
{
    public enum TabType
    {
        Vex = 0,
        Orb = 1,
        Partner = 2,
        NoteSkin = 3,
    }

    /// <summary>The downloadable atlas the slots' and the information's icons come from.</summary>
    public const string IconAtlas = "d3_m0";

    public Shop2SceneView view = new();
    public TopFrame? topFrame;
    public FreePassTimeFrame? freePassTimeFrame;
    public FreePassTimeProcessor? freePassProcessor;
    /// <summary>
    /// The tab last asked for, set even when it has no list; OnToggleTab compares against it.
    /// </summary>
    public TabType tabType;
    public ShopItemSlotDataSet? shopItemSlotDataSet;
    public SceneMarlDynamicSlot<ShopItemSlotData, ShopItemSlot>.Grid? shopItemSlotGrid;
    public ShopItemSlot? selectedShopItemSlot;

    /// <summary>
    /// Null when the scene carries no init data of this type, so later users fall back to QVA.My.
    /// </summary>
    public Shop2SceneInitData? InitData => SceneKVW?.InitData as Shop2SceneInitData;

    protected override void OnAwake()
    {
        BindChildren<TopFrame>();
        topFrame ??= Owner.GetComponentInChildren<TopFrame>(true);
        var f = view.ShopFilter;
        // The toggles share one handler, which asks the view for the chosen tab; a missing toggle
        // is skipped.
        foreach (var toggle in new[] { f.Vex, f.Orb, f.Partner, f.NoteSkin })
            toggle?.OnChange.Add(OnToggleTab);
        base.OnAwake();
    }

    protected override void OnStart()
    {
        OstrafelBgmPlayer.PlayBGM(BgmDefine.MainMenuBgmName);
        // Paired with the DisableIfUnused call in OnClose.
        UI3DlcSprite.SettingAtlas(IconAtlas, UI3DlcSprite.SETTING_OPTION.Enable, _ => { });
        base.OnStart();
        var data = InitData ?? new Shop2SceneInitData();
        topFrame?.Initialize();
        view.Initialize();
        // Stops a processor left from an earlier start, so that two never report the time to this
        // scene together.
        freePassProcessor?.StopProcess();
        freePassProcessor = null;
        var freePass = data.MyInfo?.FreePass;
        if (freePass != null)
        {
            freePassProcessor = new FreePassTimeProcessor(this, freePass);
            freePassProcessor.StartProcess();
        }
        selectedShopItemSlot = null;
        // Built once and reused if OnStart runs again; it makes slots through CreateSlot and
        // removes one by destroying its owner object.
        shopItemSlotGrid ??= new SceneMarlDynamicSlot<ShopItemSlotData, ShopItemSlot>.Grid(CreateSlot, slot => SceneObject.Destroy(slot.Owner), null);
        shopItemSlotGrid.ForEach(slot => slot.InvalidateData());
        shopItemSlotDataSet = ShopItemSlotDataSet.Create(data.ItemData, data.ItemDescTable, data.CategoryProductData, data.MyInfo);
        // Comes last because SetTabType needs both the data set and the grid to show a list.
        SetTabType(data.InitialTab);
    }

    protected override void OnClose()
    {
        UI3DlcSprite.SettingAtlas(IconAtlas, UI3DlcSprite.SETTING_OPTION.DisableIfUnused, null);
        freePassProcessor?.StopProcess();
        base.OnClose();
    }

    private ShopItemSlot CreateSlot(ShopItemSlotData data)
    {
        var slot = ShopItemSlot.CreateInstance();
        slot.SetData(data, OnClickShopItemSlot, null);
        view.AddShopItemSlot(slot);
        return slot;
    }

    /// <summary>Shows a tab's list with its first item selected; a tab without a list changes nothing but the terms link.</summary>
    public virtual void SetTabType(TabType tab)
    {
        // The old selection is cleared before the grid gets its new list, so a tab with an empty
        // list ends with nothing selected.
        if (selectedShopItemSlot != null)
        {
            selectedShopItemSlot.Select = false;
            selectedShopItemSlot = null;
        }
        var list = shopItemSlotDataSet?.ListOf(tab);
        if (list != null && shopItemSlotGrid != null)
        {
            // Set before the view's filter changes: if that raises the toggle handler, OnToggleTab
            // finds the tab equal to tabType and returns instead of calling back here.
            tabType = tab;
            shopItemSlotGrid.ApplyList(list);
            if (shopItemSlotGrid.Count() > 0)
                SelectShopItemSlot(shopItemSlotGrid.GetSlotAt(0));
            view.SetCurrentFilterTabType(tab);
        }
        else
        {
            // The tab is remembered although the grid and the filter keep showing the former one.
            tabType = tab;
        }
        // Both conditions are needed: the Orb tab hides the link in Korean too, and so does the
        // Vex tab in another language.
        view.ApplyTermActive(tab == TabType.Vex && Application.SystemLanguage == SystemLanguage.Korean);
    }

    /// <summary>Acts for the toggle switched on; the tab already shown stays silent.</summary>
    public void OnToggleTab()
    {
        var toggle = WidgetToggle.Current;
        // Changing tabs can also raise the event for the toggle going off, which is ignored here.
        // Without a current toggle the handler goes on and relies on the tab comparison.
        if (toggle != null && !toggle.Value)
            return;
        var tab = view.GetCurrentFilterTabType();
        if (tab == tabType)
            return;
        CommonSfxs.Play(CommonSfxs.ID.Mount);
        SetTabType(tab);
    }

    public void OnClickShopItemSlot(ShopItemSlot slot, ShopItemSlotData? data)
    {
        CommonSfxs.Play(CommonSfxs.ID.Effector);
        SelectShopItemSlot(slot);
    }

    /// <summary>
    /// Keeps at most one slot selected by clearing the former one first. Null only clears the
    /// selection and leaves the description as it was.
    /// </summary>
    public void SelectShopItemSlot(ShopItemSlot? slot)
    {
        if (selectedShopItemSlot != null)
            selectedShopItemSlot.Select = false;
        selectedShopItemSlot = slot;
        if (slot == null)
            return;
        slot.Select = true;
        if (slot.data != null)
            view.ApplySelectedShopItemSlotData(slot.data);
    }

    public void OnClickPurchase()
    {
        CommonSfxs.Play(CommonSfxs.ID.Ok2);
        var data = selectedShopItemSlot?.data;
        // Covers no selection, a slot without data and an item already bought; the click sound has
        // played by then.
        if (data == null || data.IsPurchased)
            return;
        // The transaction's boxes go on this scene's popup track, the same one OnPressedBackButton
        // asks first.
        QVR.Open(data.ProductInfo, null, OnResultCallback, OnSceneCallback, new QVRMessageNewCommonPopupOpener(ScenePopupTrack),
            new QVRLoadingIndicatorLumo3Opener());
    }

    public void OnClickTerm() => Application.OpenURL(ShopSettings.PaidItemTermsUrl);

    /// <summary>The raw reply of a bought product, before the transaction's own success box.</summary>
    public void OnSceneCallback(string? reply)
    {
        QVR.Close();
        topFrame?.Initialize();
    }

    public void OnResultCallback(QVR.STATE state)
    {
        // Read before the branch below, because SetTabType replaces the selection.
        var data = selectedShopItemSlot?.data;
        if (state == QVR.STATE.GoToCash)
        {
            // Sends the player to a tab by the item's price type: OrbPoint leads to Orb, and any
            // other type, or no selected item, leads to Vex.
            SetTabType(data?.ProductInfo.Price.Type == Price.TYPE.OrbPoint ? TabType.Orb : TabType.Vex);
            return;
        }
        // Reached for every state but GoToCash, not just a completed purchase.
        selectedShopItemSlot?.InvalidateData();
        topFrame?.Initialize();
        // The player data the scene was opened with comes first, the global one only when that is
        // missing.
        var my = InitData?.MyInfo ?? QVA.My;
        my?.ItemCollection?.LoadAll();
        if (data == null)
            return;
        if (data.ProductInfo.Price.Type == Price.TYPE.OrbPoint)
            QVA.My?.ItemCollection?.SetNewMark(data.ItemInfo.Id);
        view.ApplySelectedShopItemSlotData(data);
    }

    /// <summary>
    /// An open popup gets the key first and may use it up. Otherwise leftovers of play are cleared,
    /// the free pass is checked, and only then does the base class handle the key.
    /// </summary>
    public override void OnPressedBackButton()
    {
        if (ScenePopupTrack.Running && ScenePopupTrack.OnBack())
            return;
        var states = GameStateManager.Instance;
        // Done before the expiry check, so the saved states and history are cleared on either way
        // out.
        if (SceneManager.PrevSceneId is GameDefine.ENUM_SCENE_INGAME or GameDefine.ENUM_SCENE_INGAME2)
        {
            states.ClearState<LastFreePassActivatedState>();
            states.ClearState<LastSelectedPatternState>();
            SceneHistory.ClearHistory();
        }
        if (FreePassExpiry.EndedUnderChosenSong((InitData?.MyInfo ?? QVA.My)?.FreePass))
        {
            // The box's callback leaves the scene, so the return below keeps the base class from
            // handling the key before the message is answered.
            ScenePopupTrack.Show(NewCommonPopup.CreateOne(string.Empty, QVA.StringTable.GetLocalizeString("FREEPASS_003"), _ => m_Scene?.BackScene()));
            return;
        }
        base.OnPressedBackButton();
    }

    /// <summary>
    /// The free pass processor is given this object, and through these members its routine runs on
    /// the scene and its time reaches the frame.
    /// </summary>
    public Routine StartFreePassProcess(IEnumerator freePassProcess) => StartRoutine(freePassProcess);

    public void StopFreePassProcess(Routine processCo) => StopRoutine(processCo);

    /// <summary>
    /// Does nothing when no free pass frame is set.
    /// </summary>
    public void OnUpdateFreePassTime(bool active, string timeString) => freePassTimeFrame?.ApplyLeftTime(active, timeString);
}
