using Kvw.CommonUi;
using Kvw.Data;

namespace Kvw.Menus;

/// <summary>One song of the album's list; its purchase and install flags are taken when the list is built.</summary>
public sealed class Album2DiscSlotData : IReuseCellData
{
    public int Index { get; set; }

    public DiscInfo DiscInfo = null!;
    public MyInfo.MyDiscCollection? DiscCollection;
    public bool IsPurcahsedCache;
    public bool IsInstalledCache;
    public bool Selected;

    public bool IsPlayable => IsPurcahsedCache && IsInstalledCache;

    public bool GetFavorite() => DiscCollection?.AlbumFavoriteDiscIdList.Contains(DiscInfo.Id) == true;
}
