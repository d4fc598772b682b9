/*
 * Fills the item shop's slots and drives its four tabs. A ShopItemSlot receives a ShopItemSlotData
 * and passes it to its ShopItemSlotView, which writes price, icon and badges into whichever
 * widgets are bound; the selection stays in the slot itself and so outlives a change of data.
 * Shop2SceneView hangs the slots under the grid and switches tabs, while ShopFilterView keeps the
 * current tab in nothing but the toggles' own values.
 */
using System.Globalization;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Shop;

/// <summary>The parts of one item shop slot.</summary>
[Serializable]
public sealed class ShopItemSlotView
{
    public WidgetLabel? Price;
    public WidgetSprite? Icon;
    public SceneObject? Select;
    public SceneObject? Lock;
    public WidgetLabel? LockLevel;
    public SceneObject? New;
    public SceneObject? Hot;
    public SceneObject? Best;
    public SceneObject? Use;
    public SceneObject? Purchased;

    /// <summary>
    /// The data's flags are worked out when read, so a purchase or a gained level shows only once
    /// this runs again.
    /// </summary>
    public void ApplyShopItemSlotData(ShopItemSlotData data, bool selected)
    {
        if (Price != null)
            Price.Text = data.ProductInfo.Price.ToString();
        Icon?.SetDlcSpriteName(data.ItemInfo.ImageName);
        Select?.SetActive(selected);
        var locked = data.IsLock;
        Lock?.SetActive(locked);
        // The level is written for a locked item only, with at least two digits: 5 gives Lv.05 and
        // 120 gives Lv.120.
        if (locked && LockLevel != null)
            LockLevel.Text = string.Format(CultureInfo.InvariantCulture, "Lv.{0:00}", data.ItemInfo.Level);
        New?.SetActive(data.IsNew);
        Hot?.SetActive(data.IsHot);
        Best?.SetActive(data.IsBest);
        Use?.SetActive(false);
        Purchased?.SetActive(data.IsPurchased);
    }

    public void ApplySelect(bool selected) => Select?.SetActive(selected);
}

/// <summary>One item of the item shop's grid.</summary>
[MoldPath(MoldPath)]
public sealed class ShopItemSlot : SceneMarlDynamicSlot<ShopItemSlotData, ShopItemSlot>
{
    public const string MoldPath = "Molds/Scenes/Shop2Scene/Shop_ListItem";

    public ShopItemSlotView view = new();
    private bool select;

    public bool Select
    {
        get => select;
        // The view is touched only on a change; the stored value is what OnSetData passes on, so a
        // slot selected before its data arrives still shows it.
        set
        {
            if (select != value)
                view.ApplySelect(value);
            select = value;
        }
    }

    public static ShopItemSlot CreateInstance() => GenericMold.Instantiate<ShopItemSlot>();

    protected override void OnSetData(ShopItemSlotData? data)
    {
        if (data != null)
            view.ApplyShopItemSlotData(data, select);
    }
}

/// <summary>The item shop's four tab toggles.</summary>
[Serializable]
public sealed class ShopFilterView
{
    public WidgetToggle? Vex;
    public WidgetToggle? Orb;
    public WidgetToggle? Partner;
    public WidgetToggle? NoteSkin;

    /// <summary>The first toggle on, in tab order; none on is <see cref="Shop2SceneConfig.TabType.Vex"/>.</summary>
    public Shop2SceneConfig.TabType GetCurrent()
    {
        // A missing toggle yields null, and null == true is false, so it counts as off.
        if (Vex?.Value == true)
            return Shop2SceneConfig.TabType.Vex;
        if (Orb?.Value == true)
            return Shop2SceneConfig.TabType.Orb;
        if (Partner?.Value == true)
            return Shop2SceneConfig.TabType.Partner;
        if (NoteSkin?.Value == true)
            return Shop2SceneConfig.TabType.NoteSkin;
        return Shop2SceneConfig.TabType.Vex;
    }

    /// <summary>
    /// Each toggle gets its own comparison, so the former tab goes off in the same pass. A tab
    /// outside the four turns them all off, and GetCurrent then answers Vex.
    /// </summary>
    public void SetCurrent(Shop2SceneConfig.TabType tab)
    {
        Vex?.Set(tab == Shop2SceneConfig.TabType.Vex, true);
        Orb?.Set(tab == Shop2SceneConfig.TabType.Orb, true);
        Partner?.Set(tab == Shop2SceneConfig.TabType.Partner, true);
        NoteSkin?.Set(tab == Shop2SceneConfig.TabType.NoteSkin, true);
    }
}

/// <summary>The item shop's widgets: the tabs, the item information, the slot list and the terms link.</summary>
[Serializable]
public sealed class Shop2SceneView
{
    public ShopFilterView ShopFilter = new();
    public ItemInfomationView? ItemInfomation;
    public WidgetScrollView? ShopItemSlotScrollView;
    public WidgetGrid? ShopItemSlotGrid;
    public SceneObject? Term;

    public void Initialize()
    {
        ShopItemSlotScrollView?.ResetPosition();
        ShopItemSlotScrollView?.Panel?.UpdateAnchors();
    }

    /// <summary>
    /// Without a grid the slot is left where it is. The layout runs last because the new slot has
    /// to be the grid's child by then.
    /// </summary>
    public void AddShopItemSlot(ShopItemSlot slot)
    {
        if (ShopItemSlotGrid == null)
            return;
        slot.Owner.Transform.SetParent(ShopItemSlotGrid.Owner.Transform, false);
        // A copy starts on the default layer, which the scene's event camera does not see.
        Kvw.Uikit.Lumo2Tools.SetLayer(slot.Owner, ShopItemSlotGrid.Owner.Layer);
        ShopItemSlotGrid.Reposition();
    }

    public void SetCurrentFilterTabType(Shop2SceneConfig.TabType tab)
    {
        ShopFilter.SetCurrent(tab);
        ShopItemSlotGrid?.Reposition();
        ShopItemSlotScrollView?.ResetPosition();
    }

    public Shop2SceneConfig.TabType GetCurrentFilterTabType() => ShopFilter.GetCurrent();

    public void ApplyTermActive(bool flag) => Term?.SetActive(flag);

    public void ApplySelectedShopItemSlotData(ShopItemSlotData data) => ItemInfomation?.ApplySelectedShopItemSlotData(data);
}
