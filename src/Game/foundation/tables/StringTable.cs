using Csv.Serialization;
using Kvw.Data;
using Vantor.Foundation;

namespace Vantor.Data.Table.Loader;

/// <summary>The localized text table: key to text in the current language.</summary>
public sealed class StringTable
{
    private Dictionary<string, string> localizeDataMap = new(StringComparer.Ordinal);

    public int Count => localizeDataMap.Count;

    /// <summary>Builds the map from the file's bytes; no bytes (a missing file) give an empty table.</summary>
    public void Open(byte[]? bytes)
    {
        if (bytes == null)
        {
            localizeDataMap = new Dictionary<string, string>(StringComparer.Ordinal);
            return;
        }
        var rows = new CsvSerializer<LocalizeData>().Deserialize(new MemoryStream(bytes, writable: false));
        Func<LocalizeData, string?> pick = LanguageDefine.Language switch
        {
            LanguageDefine.Languages.kr => r => r.Kr,
            LanguageDefine.Languages.cn => r => r.Cn,
            LanguageDefine.Languages.tw => r => r.Tw,
            LanguageDefine.Languages.jp => r => r.Jp,
            _ => r => r.Us,
        };
        var map = new Dictionary<string, string>(rows.Count, StringComparer.Ordinal);
        foreach (var row in rows)
        {
            if (string.IsNullOrEmpty(row.Id))
                continue;
            if (map.ContainsKey(row.Id))
            {
                Debug.LogWarning("Same Key : " + row.Id);
                continue;
            }
            // A row without a cell for this language keeps an empty text rather than failing the table.
            map.Add(row.Id, (pick(row) ?? string.Empty).Replace("\\n", "\n", StringComparison.Ordinal));
        }
        localizeDataMap = map;
    }

    public string GetLocalizeString(string key)
    {
        if (localizeDataMap.TryGetValue(key, out var text))
            return text;
        Debug.LogWarning("Check Localize : " + key);
        return string.Empty;
    }

    public void Close() => localizeDataMap.Clear();
}
