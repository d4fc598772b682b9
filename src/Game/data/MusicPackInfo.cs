/*
 * Joins a pack's catalogue entry to four song ids, resolved through QVA.SongDescTable at each
 * call, so names, artists and purchase state follow the current table.
 */
namespace Kvw.Data;

/// <summary>A music pack: its catalogue entry, its texts and its four songs.</summary>
public struct MusicPackInfo
{
    public const int DiscCount = 4;

    /// <summary>The record with every field empty.</summary>
    public static readonly MusicPackInfo None = default;

    public ItemInfo? Item;
    public string? Description;
    public string? Warning;
    public int[]? DiscIds;

    public MusicPackInfo(ItemInfo? item, int disc1, int disc2, int disc3, int disc4)
    {
        Item = item;
        Description = null;
        Warning = null;
        DiscIds = [disc1, disc2, disc3, disc4];
    }

    public readonly int Id => Item?.Id ?? 0;

    public readonly bool IsEnabled => Item != null;

    public readonly string? Name => Item?.Name;

    /// <summary>
    /// The unsigned cast turns -1 into a huge number, so one comparison rejects indexes on both
    /// sides; those, and a default record, give 0.
    /// </summary>
    public readonly int GetDiscId(int i) => DiscIds != null && (uint)i < (uint)DiscIds.Length ? DiscIds[i] : 0;

    public readonly DiscInfo? GetDiscInfo(int i) => QVA.SongDescTable?[GetDiscId(i)];

    public readonly string? GetDiscName(int i) => GetDiscInfo(i)?.FullName;

    public readonly string? GetDiscArtist(int i) => GetDiscInfo(i)?.MusicArtist;

    public readonly int GetDiscCount() => DiscCount;

    /// <summary>
    /// Changes this struct in place, so call it on the stored variable; a copy would keep the texts
    /// to itself.
    /// </summary>
    public void BuildDescription(string? description, int mb)
    {
        Description = description;
        Warning = PackTexts.Warning(mb);
    }

    /// <summary>Every song of the pack is purchased.</summary>
    public readonly bool CheckPurchased()
    {
        for (var i = 0; i < DiscCount; i++)
        {
            // A song that can't be looked up counts as not purchased, so without a song table the
            // answer is false.
            var disc = GetDiscInfo(i);
            if (disc == null || !disc.IsPurchased)
                return false;
        }
        return true;
    }
}
