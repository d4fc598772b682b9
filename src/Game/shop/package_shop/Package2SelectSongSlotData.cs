using Kvw.Data;

namespace Kvw.Shop;

/// <summary>One song of the song choice: owned songs cannot be ticked.</summary>
public class Package2SelectSongSlotData
{
    public DiscInfo? DiscInfo;
    public bool IsPurchased;
    public bool Check;
}
