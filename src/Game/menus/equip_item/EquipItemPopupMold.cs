/*
 * Builds the equip popup as an object tree in code and fills the popup component's fields with the
 * widgets it makes. Build lays out the frame, the item grid, the text lines and the buttons, then
 * adds a hidden list entry from BuildEntry. When it opens, the popup copies that entry into the
 * grid once for each matching item. Field and handler names here must therefore match
 * EquipItemPopup and EquipItemSlot.
 */
using System.Numerics;
using Kvw.CommonUi;
using Kvw.Engine;
using static Kvw.CommonUi.MenuMoldKit;

namespace Kvw.Menus;

/// <summary>The equip popup's built-in template: a row of owned items, the selected one's texts and the three action buttons.</summary>
public static class EquipItemPopupMold
{
    private const int EntrySize = 120;
    private static readonly Color EntryFace = new(0.16f, 0.2f, 0.32f);

    public static void RegisterMissing() => Register(EquipItemPopup.MoldPath, Build);

    private static SceneObject Build()
    {
        var root = new SceneObject("EquipItemPopup");
        var popup = root.AddComponent<EquipItemPopup>();
        root.AddComponent<WidgetPanel>().Depth = 100;
        BlindBehind(root);
        Frame(root, "Frame", 0f, 0f, 900, 560, Backdrop, 1, BuiltinAtlas.PopupFrame);
        popup.popupTitle = Label(root, "Title", 0f, 230f, 800, 60, 36, 3);
        var grid = Node(root, "SlotRoot", -360f, 110f).AddComponent<WidgetGrid>();
        // Each cell is 130, the entry's 120 plus a gap of 10, which also leaves room for the
        // 128-wide selection frame.
        grid.CellWidth = EntrySize + 10;
        grid.CellHeight = EntrySize + 10;
        grid.MaxPerLine = 6;
        // The popup looks for this component on the grid's object to learn which entry is centred;
        // without it, only clicks change the selection.
        grid.Owner.AddComponent<WidgetCenterOnChild>();
        popup.slotRoot = grid;
        popup.noItemObj = Label(root, "NoItem", 0f, 110f, 800, 60, 30, 3).Owner;
        popup.noItemObj.GetComponent<WidgetLabel>()!.Text = "NO ITEM";
        popup.selectedItemName = Label(root, "Name", 0f, 10f, 800, 44, 30, 3);
        popup.selectedItemEffect = Label(root, "Effect", 0f, -40f, 800, 40, 24, 3);
        popup.selectedItemDescription = Label(root, "Description", 0f, -90f, 800, 50, 22, 3);
        popup.selectedItemRemainingCount = Label(root, "RemainingCount", 0f, -135f, 800, 36, 22, 3);
        // Equip, unequip and shop share one position, since the popup shows at most one of them at
        // a time.
        popup.equipButton = Action(root, "EquipButton", -120f, "EQUIP", popup, nameof(EquipItemPopup.OnEquipButtonClick));
        popup.unequipButton = Action(root, "UnequipButton", -120f, "UNEQUIP", popup, nameof(EquipItemPopup.OnUnequipButtonClick));
        popup.shopButton = Action(root, "ShopButton", -120f, "SHOP", popup, nameof(EquipItemPopup.OnShopButtonClick));
        Action(root, "CloseButton", 200f, "CLOSE", popup, nameof(EquipItemPopup.OnCloseButtonClick));
        popup.listItemMold = BuildEntry(root);
        return root;
    }

    private static SceneObject Action(SceneObject root, string name, float x, string caption, EquipItemPopup popup, string method)
    {
        var button = Button(root, name, x, -215f, 260, 80, 10, popup, method, out var label);
        label.Text = caption;
        return button;
    }

    /// <summary>The list entry's mold lies hidden in the popup; each opening copies it.</summary>
    private static SceneObject BuildEntry(SceneObject root)
    {
        // Placed under the root and not under SlotRoot, whose children are all destroyed at each
        // opening.
        var o = Node(root, "ListItem");
        // Reaches 4 past the entry on every side and lies at depth 4 under the face's 5, so only
        // its rim shows.
        var selected = Frame(o, "Selected", 0f, 0f, EntrySize + 8, EntrySize + 8, new Color(0.95f, 0.8f, 0.2f), 4, BuiltinAtlas.SelectFrame).Owner;
        Frame(o, "Face", 0f, 0f, EntrySize, EntrySize, EntryFace, 5, BuiltinAtlas.RowFrame);
        o.AddComponent<BoxCollider>().Size = new Vector3(EntrySize, EntrySize, 1f);
        var slot = o.AddComponent<EquipItemSlot>();
        // Gets no picture here; the slot sets the sprite from its item. At 100 square it leaves a
        // margin of 10 inside the entry.
        var image = Node(o, "Image").AddComponent<WidgetSprite>();
        image.Width = EntrySize - 20;
        image.Height = EntrySize - 20;
        image.Depth = 6;
        slot.itemImage = image;
        slot.selected = selected;
        // Depths 7 and 8 keep the mark and its letter above the item's picture at 6.
        var equipped = Box(o, "Equipped", 0f, -45f, EntrySize - 10, 26, new Color(0.3f, 0.8f, 0.4f), 7).Owner;
        Label(equipped, "Label", 0f, 0f, EntrySize - 14, 24, 18, 8).Text = "E";
        slot.equipped = equipped;
        // Hidden so that the template itself is not seen as an item; the popup activates only the
        // copies.
        o.SetActive(false);
        return o;
    }
}
