using Csv.Serialization;

namespace Kvw.Shop;

/// <summary>The store currencies shipped with the application, filled once at start-up.</summary>
public sealed class FallbackProductCurrencyTable
{
    private List<FallbackProductCurrenct> currencyList = [];

    /// <summary>Replaces the rows with those of the CSV file; a file that does not read throws and keeps the old rows.</summary>
    public void Open(byte[] csvFileByte)
    {
        ArgumentNullException.ThrowIfNull(csvFileByte);
        using var stream = new MemoryStream(csvFileByte, writable: false);
        currencyList = new CsvSerializer<FallbackProductCurrenct>().Deserialize(stream);
    }

    public List<FallbackProductCurrenct> GetFallbackCurrencyList() => currencyList;
}
