namespace Kvw.Shop;

/// <summary>One page dot: the page number it stands for.</summary>
public class ShopSongNaviSlotData
{
    public int Value;
}
