/*
 * Shows the levels of the three in-game items, the texts of the chosen one and the offer to raise
 * it by a level. Choosing and taking along are painted apart: ApplySelectedIngameItem handles
 * levels, texts and price, ApplyToggleIngameItem only the on and off marks. Both pass the work for
 * a single button to its SelectIngameItemSlotView. Nothing is stored here, so the caller repaints
 * after a change of level or choice.
 */
using System.Globalization;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Shop;

namespace Kvw.Menus;

/// <summary>The three in-game items, the chosen one's level and description, and its upgrade.</summary>
[Serializable]
public class SelectIngameItemView
{
    public SelectIngameItemSlotView FeverSlot = new();
    public SelectIngameItemSlotView GaugeSlot = new();
    public SelectIngameItemSlotView ShieldSlot = new();
    public SceneObject? UpgradeButtonRoot;
    public WidgetLabel? UpgradePrice;
    public WidgetLabel? CurrentItemName;
    public WidgetLabel? CurrentItemDesc;
    public WidgetLabel? UpgradeItemName;
    public WidgetLabel? UpgradeItemDesc;

    public void ApplySelectedIngameItem(ItemBuffInfo.TYPE buffType, int feverLevel, int gaugeLevel, int shieldLevel, ProductInfo? upgradeProduct)
    {
        FeverSlot.ApplySelectedIngameItem(feverLevel, buffType == ItemBuffInfo.TYPE.FeverPlus);
        GaugeSlot.ApplySelectedIngameItem(gaugeLevel, buffType == ItemBuffInfo.TYPE.GaugeRefill);
        ShieldSlot.ApplySelectedIngameItem(shieldLevel, buffType == ItemBuffInfo.TYPE.BreakShield);
        // A buff type outside the three has level 0, so its name is written without a level in
        // front.
        var level = buffType switch
        {
            ItemBuffInfo.TYPE.FeverPlus => feverLevel,
            ItemBuffInfo.TYPE.GaugeRefill => gaugeLevel,
            ItemBuffInfo.TYPE.BreakShield => shieldLevel,
            _ => 0,
        };
        if (CurrentItemName != null)
            CurrentItemName.Text = CreateIngameItemLevelName(buffType, level);
        if (CurrentItemDesc != null)
            CurrentItemDesc.Text = ItemBuffInfo.ToStringByBody(buffType, level);
        // Without a product there is no next level to buy: the button goes and the upgrade texts
        // are blanked, while the price label keeps its old text.
        UpgradeButtonRoot?.SetActive(upgradeProduct != null);
        if (upgradeProduct == null)
        {
            if (UpgradeItemName != null)
                UpgradeItemName.Text = string.Empty;
            if (UpgradeItemDesc != null)
                UpgradeItemDesc.Text = string.Empty;
            return;
        }
        // The name is that of the level to be bought: at level 2 it starts with "LV.03".
        if (UpgradeItemName != null)
            UpgradeItemName.Text = CreateIngameItemLevelName(buffType, level + 1);
        // The tail text is looked up with the current level, unlike the name above.
        if (UpgradeItemDesc != null)
            UpgradeItemDesc.Text = ItemBuffInfo.ToStringByTail(buffType, level);
        if (UpgradePrice != null)
            UpgradePrice.Text = string.Format(QVA.StringTable.GetLocalizeString("ITEM_BUFF_UPGRADE_POINT"), upgradeProduct.product.CostGamePoint);
    }

    public void ApplyToggleIngameItem(bool fever, bool gauge, bool shield)
    {
        FeverSlot.ApplyToggleIngameItem(fever);
        GaugeSlot.ApplyToggleIngameItem(gauge);
        ShieldSlot.ApplyToggleIngameItem(shield);
    }

    /// <summary>The buff's name, from level 1 behind its level.</summary>
    public static string CreateIngameItemLevelName(ItemBuffInfo.TYPE buffType, int level)
    {
        var header = ItemBuffInfo.ToStringByHeader(buffType, level);
        // Level 0 gives the bare name, level 3 gives "LV.03 " and the name.
        return level < 1 ? header : string.Format(CultureInfo.InvariantCulture, "LV.{0:00} {1}", level, header);
    }
}

/// <summary>One in-game item button: its level and whether it is chosen and taken into the play.</summary>
[Serializable]
public class SelectIngameItemSlotView
{
    public List<SceneObject> Active = [];
    public SceneObject? Selet;
    public WidgetLabel? Level;
    public SceneObject? Level0;
    public SceneObject? Level1Over;

    public void ApplySelectedIngameItem(int level, bool selected)
    {
        Selet?.SetActive(selected);
        // Level 0 shows the first mark and a level above 0 the second, so the two are not on
        // together.
        Level0?.SetActive(level == 0);
        Level1Over?.SetActive(level > 0);
        if (Level != null)
            Level.Text = string.Format(CultureInfo.InvariantCulture, "Lv.{0:00}", level);
    }

    public void ApplyToggleIngameItem(bool on)
    {
        // Entries of the list may be null and are passed over.
        foreach (var o in Active)
            o?.SetActive(on);
    }
}
