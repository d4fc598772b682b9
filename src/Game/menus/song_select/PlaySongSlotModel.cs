using System.Globalization;
using Kvw.Data;
using Kvw.Shop;

namespace Kvw.Menus;

/// <summary>One song of the main menu's list, with the page state its slot reads when it is drawn.</summary>
public class PlaySongSlotModel
{
    /// <summary>The carousel page the song sits on.</summary>
    public int PageIndex { get; set; }

    public DiscInfo? DiscInfo { get; set; }

    /// <summary>The player's record of every pattern of the song.</summary>
    public List<RecordData> RecordList { get; set; } = [];

    /// <summary>The product that sells the song, or none.</summary>
    public ProductInfo? ProductInfo { get; set; }

    /// <summary>Line codes offered for the song (3, 4, 5).</summary>
    public List<int> ActiveSongLineList { get; set; } = [];

    public Func<SelectPlaySongPage.SlotMode>? GetSlotMode { get; set; }

    public Func<bool>? GetCheck { get; set; }

    public Func<bool>? HasAdTicket { get; set; }

    // The price text of the value last shown, so that redrawing the slot builds no text.
    private string? priceOf;
    private string? priceText;

    /// <summary>The slot's price text for <paramref name="value"/>, built once per value.</summary>
    public string PriceText(string? value)
    {
        if (priceText == null || !string.Equals(priceOf, value, StringComparison.Ordinal))
        {
            priceText = string.Format(CultureInfo.InvariantCulture, PlaySongSlotView.PriceFormat, value);
            priceOf = value;
        }
        return priceText;
    }
}
