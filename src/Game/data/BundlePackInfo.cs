using Kvw.Shell;

namespace Kvw.Data;

/// <summary>A bundle: its catalogue entry, its texts, its sale period and the items or songs it holds.</summary>
public struct BundlePackInfo
{
    /// <summary>The record with every field empty.</summary>
    public static readonly BundlePackInfo None = default;

    public ItemInfo? Item;
    public string? Description;
    public string? Warning;
    public string? Date;
    public string? Summary;
    public int[]? SubItems;

    public BundlePackInfo(ItemInfo? item)
    {
        Item = item;
        Description = null;
        Warning = null;
        Date = null;
        Summary = null;
        SubItems = null;
    }

    public readonly int Id => Item?.Id ?? 0;

    public readonly bool IsEnabled => Item != null;

    public readonly string? Name => Item?.Name;

    public void BuildDescription(string? description, int mb, int dateStart, int dateEnd, int[]? subItems)
    {
        Description = description;
        Warning = PackTexts.Warning(mb);
        Date = PackTexts.Date(dateStart, dateEnd);
        SubItems = subItems;
    }

    /// <summary>Every sub-item is an item or a song the player owns.</summary>
    public readonly bool CheckPurchased()
    {
        if (SubItems == null || SubItems.Length == 0)
            return false;
        var game = CGameSystem.Instance;
        foreach (var id in SubItems)
        {
            if (!OwnsItem(game, id) && game.mySongList?.Contains(id) != true)
                return false;
        }
        return true;
    }

    /// <summary>The owned-item list of the game state holds the item.</summary>
    public static bool OwnsItem(CGameSystem game, int itemId)
    {
        var items = game.myItemList;
        if (items == null)
            return false;
        foreach (var own in items)
        {
            if (own.ItemId == itemId)
                return true;
        }
        return false;
    }
}
