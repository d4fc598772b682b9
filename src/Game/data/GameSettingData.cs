using Web;

namespace Kvw.Data;

/// <summary>The server's integer game settings and default-setting texts, by key, for the whole run.</summary>
public class GameSettingData
{
    public readonly Dictionary<string, int> settingDataDictionary = [];
    public readonly Dictionary<string, string> defaultSettingDictionary = [];

    public void SetValue(string key, int value)
    {
        // A reply without a key has nothing to file it under.
        if (key == null)
            return;
        settingDataDictionary[key] = value;
    }

    public int GetValue(string key, int defaultValue) =>
        key != null && settingDataDictionary.TryGetValue(key, out var value) ? value : defaultValue;

    /// <summary>Takes the pairs over in list order, so a later pair of the same key wins.</summary>
    public void SetDefaultSetting(List<GetDefaultSetting.Info>? list)
    {
        if (list == null)
            return;
        foreach (var info in list)
        {
            if (info?.Key == null)
                continue;
            defaultSettingDictionary[info.Key] = info.Value ?? string.Empty;
        }
    }

    /// <summary>The stored text, or the empty text (never null) when the key is absent.</summary>
    public string GetDefaultSetting(string key) =>
        key != null && defaultSettingDictionary.TryGetValue(key, out var value) ? value : string.Empty;
}
