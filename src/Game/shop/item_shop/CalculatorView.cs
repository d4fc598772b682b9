using System.Globalization;
using Kvw.Data;
using Kvw.Engine;

namespace Kvw.Shop;

/// <summary>The music shop's cart: how many songs, their summed price, the pair discount and the total.</summary>
public class CalculatorView : Behaviour
{
    /// <summary>Points taken off for each complete pair of songs in the cart.</summary>
    public const int PairDiscount = 10;

    public WidgetLabel? SongCount;
    public WidgetLabel? BasePrice;
    public WidgetLabel? DiscountPrice;
    public WidgetLabel? Price;

    /// <summary>0 or negative.</summary>
    public static int Discount(int songCount) => -PairDiscount * (songCount / 2);

    /// <summary>The summed effective prices; a price that is no whole number adds nothing.</summary>
    public static int BaseOf(IReadOnlyList<ShopSongSlotData> bucketList)
    {
        var sum = 0;
        for (var i = 0; i < bucketList.Count; i++)
            sum += PriceOf(bucketList[i]);
        return sum;
    }

    public static int PriceOf(ShopSongSlotData data) =>
        int.TryParse(data.ProductInfo?.Price.ValueConfirm, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    public void ApplyBucketList(List<ShopSongSlotData> bucketList)
    {
        ArgumentNullException.ThrowIfNull(bucketList);
        var n = bucketList.Count;
        var basePrice = BaseOf(bucketList);
        var discount = Discount(n);
        if (SongCount != null)
            SongCount.Text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", n, QVA.StringTable.GetLocalizeString("MUSICSHOP_CART_SONGS"));
        if (BasePrice != null)
            BasePrice.Text = Vex(basePrice);
        if (DiscountPrice != null)
            DiscountPrice.Text = Vex(discount);
        if (Price != null)
            Price.Text = Vex(basePrice + discount);
    }

    private static string Vex(int value) => string.Format(CultureInfo.InvariantCulture, "{0} Vex", value);
}
