using Kvw.CommonUi;
using Kvw.Data;

namespace Kvw.Shop;

/// <summary>One song of a package's detail list, at its place in the sorted list.</summary>
public class Package2DetailSongSlotData : IReuseCellData
{
    public int Index { get; set; }

    public DiscInfo? DiscInfo;
}
