/*
 * Describes what an item does, as a kind with an amount, and writes the matching texts in the
 * current language. An instance gives its own one-line text through ToString. The static methods
 * build the heading, body and next-level text for an in-game item from its kind and level, going
 * from the level list to the product and on to the catalogue entry. The string, level, product and
 * catalogue tables must be loaded for full texts. All building goes through one shared builder, so
 * calls must not overlap.
 */
using System.Globalization;
using System.Text;
using Kvw.Play;

namespace Kvw.Data;

/// <summary>An item's effect: its kind, its amount and the texts that describe it.</summary>
public class ItemBuffInfo
{
    public enum TYPE
    {
        None = -1,
        ExpPlus = 0,
        OrbPointPlus = 1,
        Recover = 2,
        HpPlus = 3,
        LuckyPlus = 4,
        FeverPlus = 5,
        GaugeRefill = 6,
        BreakShield = 7,
        AntiGameOver = 8,
        AntiEffector = 9,
        OrbPoint = 10,
        VexPoint = 11,
        MaxNum = 12,
    }

    /// <summary>Levels past the last one of an in-game item have no next text.</summary>
    private const int LevelCount = 10;

    /// <summary>Shared by every effect text, all built on the main thread.</summary>
    public static readonly StringBuilder SB = new(64);

    /// <summary>No effect.</summary>
    public static readonly ItemBuffInfo? None = null;

    /// <summary>
    /// Value and ValueSingle stay 0, and ToString falls through to the catalogue summary of item
    /// -1.
    /// </summary>
    public ItemBuffInfo()
    {
        Type = TYPE.None;
        ValueText = "0";
        ItemId = -1;
    }

    public ItemBuffInfo(TYPE type, int value, int itemId) => Setting(type, value, itemId);

    public TYPE Type { get; private set; }

    public int Value { get; private set; }

    public float ValueSingle { get; private set; }

    public string ValueText { get; private set; } = "0";

    public int ItemId { get; private set; }

    /// <summary>
    /// Overwrites all the amounts together, so SetSpecialValueSingle and SetSpecialValueText must
    /// come after this call or their values are lost.
    /// </summary>
    public void Setting(TYPE type, int value, int itemId)
    {
        Type = type;
        Value = value;
        ValueSingle = value;
        ValueText = value.ToString(CultureInfo.InvariantCulture);
        ItemId = itemId;
    }

    public void SetSpecialValueSingle(float value) => ValueSingle = value;

    public void SetSpecialValueText(string text) => ValueText = text;

    public override string ToString()
    {
        // Formatted appends to the shared builder, so text left from an earlier call would
        // otherwise come out in front.
        SB.Clear();
        switch (Type)
        {
            case TYPE.ExpPlus:
                return Formatted("ITEM_BUFF_001_E");
            case TYPE.OrbPointPlus:
                return Formatted("ITEM_BUFF_002_ORB");
            case TYPE.Recover:
                return Formatted("ITEM_BUFF_003_R");
            case TYPE.HpPlus:
                return Formatted("ITEM_BUFF_004_H");
            case TYPE.LuckyPlus:
                return Formatted("ITEM_BUFF_005_L");
            case TYPE.OrbPoint:
                return Formatted("ITEM_BUFF_0011_ORBP");
            case TYPE.VexPoint:
                return Formatted("ITEM_BUFF_0012_VEXP");
            // These two show ValueText without a format, so a sentence given to
            // SetSpecialValueText appears as it is.
            case TYPE.AntiGameOver:
            case TYPE.AntiEffector:
                return ValueText;
            // Kinds without a format of their own use the catalogue summary, or empty text when
            // the item is unknown.
            default:
                return EntryOf(ItemId)?.Summary ?? string.Empty;
        }
    }

    /// <summary>
    /// Has headings for the same three kinds that ToStringByBody knows; other kinds give empty
    /// text.
    /// </summary>
    public static string ToStringByHeader(TYPE type, int level) => type switch
    {
        TYPE.FeverPlus => QVA.StringTable.GetLocalizeString("ITEM_BUFF_006_FPH"),
        TYPE.GaugeRefill => QVA.StringTable.GetLocalizeString("ITEM_BUFF_007_GRH"),
        TYPE.BreakShield => QVA.StringTable.GetLocalizeString("ITEM_BUFF_008_ABH"),
        _ => string.Empty,
    };

    /// <summary>The effect's text, and under it the description of the level's product when there is one.</summary>
    public static string ToStringByBody(TYPE type, int level)
    {
        SB.Clear();
        switch (type)
        {
            case TYPE.BreakShield:
                UiText.AppendFormat(SB, "ITEM_BUFF_008_ABB", 1);
                break;
            case TYPE.GaugeRefill:
                SB.Append(QVA.StringTable.GetLocalizeString("ITEM_BUFF_007_GRB"));
                break;
            case TYPE.FeverPlus:
                SB.Append(QVA.StringTable.GetLocalizeString("ITEM_BUFF_006_FPB"));
                break;
            default:
                return string.Empty;
        }
        // Levels count from 1 and the list from 0, so level 3 shows the product at index 2; level
        // 0 has no product line.
        if (level >= 1)
        {
            var description = LevelDescription(type, level - 1);
            if (description != null)
                SB.Append('\n').Append(description);
        }
        return SB.ToString();
    }

    /// <summary>The description of the next level's product; empty past the last level.</summary>
    public static string ToStringByTail(TYPE type, int level)
    {
        SB.Clear();
        // The level doubles as the index of the next one: level 3 reads index 3, the fourth
        // product, and level 9 reads the tenth. Level 10 has nothing after it.
        if (level is < 0 or >= LevelCount)
            return string.Empty;
        return LevelDescription(type, level) ?? string.Empty;
    }

    // The catalogue description of the product at this place of the kind's level list; null when the tables lack it.
    private static string? LevelDescription(TYPE type, int index)
    {
        // The cast to uint turns a negative index into a huge number, so one comparison rejects
        // both ends of the range.
        var levels = QVA.IngameItemTable;
        if (levels == null || !levels.inGameItemDictionary.TryGetValue(type, out var list) || (uint)index >= (uint)list.Count)
            return null;
        var product = QVA.ProductTable?.GetProduct(list[index].ProductId);
        if (product == null)
            return null;
        var entry = EntryOf(product.ItemId);
        // Null means no entry, while an entry without a description gives empty text;
        // ToStringByBody still adds its line break for the latter.
        return entry == null ? null : entry.Description ?? string.Empty;
    }

    /// <summary>
    /// Also null while the catalogue has not been opened.
    /// </summary>
    private static ItemInfo? EntryOf(int itemId)
    {
        var items = QVA.ItemDescTable?.Items;
        return items != null && items.TryGetValue(itemId, out var entry) ? entry : null;
    }

    private string Formatted(string key) => UiText.AppendFormat(SB, key, ValueText).ToString();
}
