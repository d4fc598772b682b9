namespace Web;

/// <summary>One product of the product list, built from the raw values.</summary>
public class ProductInfo
{
    public int Id { get; set; }

    public int PlatformId { get; set; }

    public string? StoreId { get; set; }

    public string? Type { get; set; }

    /// <summary>0 priced in Orb points, 1 in Vex points, 2 neither.</summary>
    public int PriceType { get; set; }

    public int CostGamePoint { get; set; }

    public int CostGameCash { get; set; }

    public int ItemId { get; set; }

    public string? ItemName { get; set; }

    public string? ItemUrl_1 { get; set; }

    public string? ItemUrl_2 { get; set; }

    public string? Description { get; set; }

    public int RepeatCount { get; set; }

    /// <summary>The item kind number of the item type letter.</summary>
    public int ItemType { get; set; }

    public int LimitMinute { get; set; }

    public string? Status { get; set; }

    public int BuyLevel { get; set; }

    public int BuyLimitCount { get; set; }

    public string? BuyLimitType { get; set; }

    public bool Order { get; set; }

    /// <summary>Both sale dates are given and the end is not before the start.</summary>
    public bool Sale { get; set; }

    public bool Unlock { get; set; }
}
