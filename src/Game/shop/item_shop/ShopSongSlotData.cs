using Kvw.Data;

namespace Kvw.Shop;

/// <summary>One song the music shop lists: its page, disc, product and whether it is in the cart.</summary>
public sealed class ShopSongSlotData
{
    public int PageIndex;
    public DiscInfo? DiscInfo;
    public ProductInfo? ProductInfo;
    public bool Check;
    public bool Has4Line;
}
