using System.Globalization;
using System.Text;
using Kvw.Data;

namespace Kvw.Shop;

/// <summary>A price with its display texts; copied by value.</summary>
public struct Price
{
    public enum TYPE
    {
        OrbPoint = 0,
        VexPoint = 1,
        RealMoney = 2,
        MaxNum = 3,
    }

    /// <summary>Shared by every price text; main thread only, and each text is taken before the next is built.</summary>
    public static readonly StringBuilder SBPrice = new(64);

    public TYPE Type;
    public string? Value;
    public bool IsSale;
    public string? ValueSale;

    public Price(TYPE type, string? value)
    {
        Type = type;
        Value = value;
        IsSale = false;
        ValueSale = null;
    }

    /// <summary>The value that is charged: the sale value while on sale.</summary>
    public readonly string? ValueConfirm => IsSale ? ValueSale : Value;

    public override readonly string ToString()
    {
        if (!IsSale)
            return ToValueString(Value);
        return Type switch
        {
            TYPE.OrbPoint => Build("SHOP_008_PRICE_ORB_SALE", Value, ValueSale),
            TYPE.VexPoint => Build("SHOP_010_PRICE_VEX_SALE", Value, ValueSale),
            TYPE.RealMoney => Build(IsNumeric ? "SHOP_012_PRICE_USD_SALE" : "SHOP_014_PRICE_KRW_SALE", Value, ValueSale),
            _ => string.Empty,
        };
    }

    public readonly string ToValueString() => ToValueString(ValueConfirm);

    /// <summary>The point formats with the given value; a money price shows its own value whatever is given.</summary>
    public readonly string ToValueString(string? value) => Type switch
    {
        TYPE.OrbPoint => Build("SHOP_007_PRICE_ORB", value, null),
        TYPE.VexPoint => Build("SHOP_009_PRICE_VEX", value, null),
        TYPE.RealMoney => Build(IsNumeric ? "SHOP_011_PRICE_USD" : "SHOP_013_PRICE_KRW", Value, null),
        _ => string.Empty,
    };

    /// <summary>The currency's name, unformatted.</summary>
    public readonly string ToPointTypeSting() => Type switch
    {
        TYPE.OrbPoint => QVA.StringTable.GetLocalizeString("PRICE_TYPE_001_ORB"),
        TYPE.VexPoint => QVA.StringTable.GetLocalizeString("PRICE_TYPE_002_VEX"),
        TYPE.RealMoney => QVA.StringTable.GetLocalizeString("PRICE_TYPE_003_USD"),
        _ => string.Empty,
    };

    // A store text such as "0.99" is shown as dollars; one with a currency sign in it is shown as it stands.
    private readonly bool IsNumeric => float.TryParse(Value, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    private static string Build(string key, string? arg0, string? arg1)
    {
        SBPrice.Clear();
        UiText.AppendFormat(SBPrice, key, arg0 ?? string.Empty, arg1 ?? string.Empty);
        return SBPrice.ToString();
    }
}
