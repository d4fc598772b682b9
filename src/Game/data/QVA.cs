using Kvw.Play;
using Kvw.Shop;
using Vantor.Data.Table.Managers;

namespace Kvw.Data;

/// <summary>The one place the game's data lives between login and shutdown.</summary>
public class QVA : TableManager
{
    /// <summary>The UI texts, filled by the start-up from "loc/global/table/strings_global.csv".</summary>
    public static readonly Vantor.Data.Table.Loader.StringTable StringTable = new();

    /// <summary>Filled by the start-up from "loc/global/table/fallback_product_currency.csv".</summary>
    public static readonly FallbackProductCurrencyTable FallbackProductCurrencyTable = new();

    /// <summary>Filled by the start-up from "loc/global/table/ingame_view.json".</summary>
    public static readonly IngameViewTable IngameViewTable = new();

    /// <summary>Filled by the game-setting reply handlers.</summary>
    public static readonly GameSettingData GameSettingData = new();

    /// <summary>Filled by the use-point reply handler, joined when the table set opens.</summary>
    public static readonly PatternUsePointDataManager PatternUsePointData = new();

    public static SongPatternTable? SongPatternTable { get; set; }

    public static IngameItemTable? IngameItemTable { get; set; }

    public static PlayInfo? PlayInfo { get; set; }

    /// <summary>Never loaded; stays null.</summary>
    public static LocalData? LocalData { get; set; }
}
