/*
 * Lists the player's owned items of one type, shows the selected one's texts and asks the item
 * collection to equip or unequip it. SetItemType must run before the popup opens, since OnOpen
 * uses the type to pick the title, the items and the equipped id. OnOpen rebuilds the slots,
 * chooses a selection and calls Refresh; a slot click or a newly centred slot reaches the same
 * Refresh through OnSlotClick. Equip and unequip redraw the marks and buttons only when the reply
 * arrives, then run the change callback.
 */
using System.Globalization;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;
using Kvw.Shop;
using Vantor.Foundation;

namespace Kvw.Menus;

/// <summary>The popup that lists the owned items of one kind and equips or unequips them.</summary>
[MoldPath(MoldPath)]
public class EquipItemPopup : Popup
{
    public const string MoldPath = "Molds/Scenes/Common/EquipItemPopup";

    public Action? onEquipChangeCallback;
    public Action? onCloseCallback;
    public WidgetLabel? popupTitle;
    public SceneObject? listItemMold;
    public WidgetGrid? slotRoot;
    public List<EquipItemSlot> slots = [];
    public SceneObject? noItemObj;
    public WidgetLabel? selectedItemName;
    public WidgetLabel? selectedItemDescription;
    public WidgetLabel? selectedItemEffect;
    public WidgetLabel? selectedItemRemainingCount;
    public SceneObject? equipButton;
    public SceneObject? unequipButton;
    public SceneObject? shopButton;
    public ItemInfo.TYPE itemType = ItemInfo.TYPE.None;
    public EquipItemSlot? selectedSlot;

    /// <summary>Registers the built-in template unless one is already there (a scene's or a test's own wins).</summary>
    public static void RegisterMold() => EquipItemPopupMold.RegisterMissing();

    public void SetItemType(ItemInfo.TYPE kind) => itemType = kind;

    /// <summary>Run after every equip or unequip reply.</summary>
    public void SetOnEquipChangeCallback(Action? action) => onEquipChangeCallback = action;

    public void SetOnCloseCallback(Action? action) => onCloseCallback = action;

    private static MyInfo.MyItemCollection? Items => QVA.My?.ItemCollection;

    public override void OnOpen()
    {
        CommonSfxs.Play(CommonSfxs.ID.Popup);
        if (popupTitle != null)
            popupTitle.Text = TitleKey(itemType) is { } key ? QVA.StringTable.GetLocalizeString(key) : string.Empty;
        ClearSlots();
        // The old selection points at a slot that ClearSlots has just removed, so it must not
        // survive a reopening.
        selectedSlot = null;
        var items = Items;
        var equippedId = items?.GetEquipId((int)itemType) ?? 0;
        // Without a player model the count is 0, so the loop that uses items is not entered.
        var count = items?.FindMyItemCount() ?? 0;
        for (var i = 0; i < count; i++)
        {
            var item = items!.FindMyItemByIdx(i);
            if (item == null || item.Type != itemType || listItemMold == null || slotRoot == null)
                continue;
            var copy = SceneObject.Instantiate(listItemMold);
            // The name is the index in the whole collection, not in the shown list: if only items
            // 0 and 3 match the type, the copies are named "0" and "3".
            copy.Name = i.ToString(CultureInfo.InvariantCulture);
            copy.Transform.SetParent(slotRoot.Owner.Transform, false);
            Kvw.Uikit.Lumo2Tools.SetLayer(copy, slotRoot.Owner.Layer);
            // The template is kept inactive, so each copy has to be switched on.
            copy.SetActive(true);
            var slot = copy.GetComponent<EquipItemSlot>()!;
            slot.OnClickAction = OnSlotClick;
            slot.Initialize(item);
            slots.Add(slot);
            if (item.Id == equippedId)
                selectedSlot = slot;
        }
        // The equipped item is preferred; otherwise the first slot is taken. With no slots the
        // selection stays null, which the refresh code accepts.
        if (selectedSlot == null && slots.Count > 0)
            selectedSlot = slots[0];
        var centre = slotRoot?.GetComponent<WidgetCenterOnChild>();
        // Assigned, not added, so reopening the popup does not stack handlers. A centred object
        // without a slot passes null and leaves the selection alone.
        if (centre != null)
            centre.OnCenter = centred => OnSlotClick(centred.GetComponent<EquipItemSlot>());
        Refresh();
        noItemObj?.SetActive(slots.Count == 0);
        // Runs after all copies are in place; the old ones were detached in ClearSlots and take up
        // no cells.
        slotRoot?.Reposition();
    }

    public override void OnClose()
    {
        CommonSfxs.Play(CommonSfxs.ID.Esc);
        onCloseCallback?.Invoke();
    }

    public void OnCloseButtonClick() => Close();

    /// <summary>An absent entry keeps the previous selection.</summary>
    public void OnSlotClick(EquipItemSlot? entry)
    {
        if (entry != null)
            selectedSlot = entry;
        Refresh();
    }

    public void OnEquipButtonClick()
    {
        var item = selectedSlot?.Item;
        // An item already equipped sends no request; the unequip handler has the opposite test.
        if (item == null || item.IsEquip)
            return;
        Items?.EquipItems([item.Id], (_, _, _, _) =>
        {
            Debug.Log("Equipped");
            CommonSfxs.Play(CommonSfxs.ID.Mount);
            RefreshSlotsAndButtons();
            onEquipChangeCallback?.Invoke();
        });
    }

    public void OnUnequipButtonClick()
    {
        var item = selectedSlot?.Item;
        if (item == null || !item.IsEquip)
            return;
        // Unequipping names the item's type, not its id, so it empties the slot for that type.
        Items?.UnequipSlots([item.Type], (_, _, _, _) =>
        {
            Debug.Log("Unequipped");
            CommonSfxs.Play(CommonSfxs.ID.Unmount);
            RefreshSlotsAndButtons();
            onEquipChangeCallback?.Invoke();
        });
    }

    /// <summary>Opens the item shop on the tab that sells this kind; inside the shop only its tab switches.</summary>
    public void OnShopButtonClick()
    {
        // Closes on both paths, so the popup does not stay over the shop. itemType is a plain
        // field and can still be read afterwards.
        Close();
        var tab = ShopTabOf(itemType);
        if (SceneManager.GetCurrentScene() is { SceneId: GameDefine.ENUM_SCENE_SHOP2 })
        {
            Shop2Scene.SetShopTabOnEquipItemPopup(tab);
            return;
        }
        // If the current scene is not a SceneMarl, closing the popup is all that happens.
        if (SceneManager.GetCurrentScene() is SceneMarl scene)
            scene.OpenScene(GameDefine.ENUM_SCENE_SHOP2, [new Shop2SceneParam { InitialTab = tab }]);
    }

    /// <summary>
    /// Other kinds get the tab a new Shop2SceneParam starts with, so they follow that class's
    /// default if it changes.
    /// </summary>
    public static Shop2SceneConfig.TabType ShopTabOf(ItemInfo.TYPE kind) => kind switch
    {
        ItemInfo.TYPE.NoteSkin or ItemInfo.TYPE.StatusBarSkin => Shop2SceneConfig.TabType.NoteSkin,
        ItemInfo.TYPE.Partner or ItemInfo.TYPE.AddOn => Shop2SceneConfig.TabType.Partner,
        _ => new Shop2SceneParam().InitialTab,
    };

    private static string? TitleKey(ItemInfo.TYPE kind) => kind switch
    {
        ItemInfo.TYPE.Partner => "MYPAGE_INVEN_EQUIPPED_003_CHAR",
        ItemInfo.TYPE.AddOn => "MYPAGE_INVEN_EQUIPPED_004_ADVANTAGE",
        ItemInfo.TYPE.NoteSkin => "MYPAGE_INVEN_EQUIPPED_005_NOTE",
        ItemInfo.TYPE.StatusBarSkin => "MYPAGE_INVEN_EQUIPPED_006_SKIN",
        _ => null,
    };

    /// <summary>
    /// Removes every child of the grid, not just those in slots, so the list item's template must
    /// not be placed under slotRoot.
    /// </summary>
    private void ClearSlots()
    {
        slots.Clear();
        if (slotRoot == null)
            return;
        var parent = slotRoot.Owner.Transform;
        // Runs backwards because detaching a child shortens the list: going forwards, removing
        // child 0 would move child 1 into its place and the loop would skip it.
        for (var i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).Owner;
            child.SetActive(false);
            // Detached before Destroy so that the grid no longer counts it, even if the object
            // itself goes later.
            child.Transform.SetParent(null, false);
            SceneObject.Destroy(child);
        }
    }

    private void Refresh()
    {
        ApplyDescription();
        RefreshSlotsAndButtons();
    }

    private void ApplyDescription()
    {
        var item = selectedSlot?.Item;
        SetText(selectedItemName, item?.Name);
        SetText(selectedItemEffect, item?.Buff?.ToString());
        // Replaces the two characters backslash and n, not a real line break, so "a\nb" stored
        // that way shows as "a b" on one line.
        SetText(selectedItemDescription, item?.Description.Replace("\\n", " ", StringComparison.Ordinal));
        var record = item != null ? Items?.FindMyItem(item.Id) : null;
        // Only items with a stamina limit show a remaining count; for others the null clears the
        // label.
        SetText(selectedItemRemainingCount, record is { StaminaMax: > 0 }
            ? string.Format(CultureInfo.InvariantCulture, QVA.StringTable.GetLocalizeString("MYPAGE_INVEN_EQUIPPED_002_ITEMSTAMINA"), record.StaminaCurrent)
            : null);
    }

    private void RefreshSlotsAndButtons()
    {
        foreach (var slot in slots)
        {
            slot.UpdateSelected(ReferenceEquals(slot, selectedSlot));
            slot.UpdateEquipped();
        }
        var count = slots.Count;
        // True when the selected item is not the equipped one. With item 7 equipped, selecting 7
        // gives false and shows the unequip button, selecting 8 shows equip. With no slots, only
        // the shop button shows, so at most one of the three is visible.
        var equip = !(count > 0 && selectedSlot?.Item != null && selectedSlot.Item.Id == (Items?.GetEquipId((int)itemType) ?? 0));
        equipButton?.SetActive(count > 0 && equip);
        unequipButton?.SetActive(count > 0 && !equip);
        shopButton?.SetActive(count == 0);
    }

    /// <summary>
    /// Null becomes an empty text, so nothing from the previous selection stays on screen.
    /// </summary>
    private static void SetText(WidgetLabel? label, string? text)
    {
        if (label != null)
            label.Text = text ?? string.Empty;
    }
}

/// <summary>One owned item in the equip popup's list.</summary>
public class EquipItemSlot : Behaviour
{
    public WidgetSprite? itemImage;
    public SceneObject? selected;
    public SceneObject? equipped;
    public MyInfo.MyItem? Item;
    public Action<EquipItemSlot>? OnClickAction;

    /// <summary>
    /// Sets the slot's first look. It starts unselected even if its item is equipped; the popup's
    /// refresh marks the selection once all slots exist.
    /// </summary>
    public void Initialize(MyInfo.MyItem item)
    {
        Item = item;
        if (itemImage != null)
        {
            itemImage.SetDlcSpriteName(item.ImageName);
            itemImage.Owner.SetActive(true);
        }
        selected?.SetActive(false);
        equipped?.SetActive(item.IsEquip);
    }

    public void UpdateSelected(bool flag) => selected?.SetActive(flag);

    /// <summary>
    /// A slot without an item counts as not equipped.
    /// </summary>
    public void UpdateEquipped() => equipped?.SetActive(Item?.IsEquip == true);

    public void OnClick() => OnClickAction?.Invoke(this);
}
