using System.Text.Json;
using Vantor.Foundation;

namespace Kvw.Menus;

/// <summary>The song list's last attribute filter, kept as JSON for every player of the device.</summary>
public class MusicFilterAttributeConditionListHistory : PlayerPrefsWrapJson<List<MusicFilterAttributeCondition>>
{
    public const string Key = "MusicFilterAttributeConditionListHistory";

    public MusicFilterAttributeConditionListHistory()
        : base(Key)
    {
    }

    /// <summary>Every purchase kind, lines 3 to 5 and difficulties 1 to 10; a new list on every call.</summary>
    public static List<MusicFilterAttributeCondition> CreateDefaultCondition()
    {
        var list = new List<MusicFilterAttributeCondition>(16)
        {
            new(MusicFilterAttributeType.FREE, 0),
            new(MusicFilterAttributeType.PURCHASED, 0),
            new(MusicFilterAttributeType.NOT_PURCHASED, 0),
        };
        for (var line = 3; line <= 5; line++)
            list.Add(new(MusicFilterAttributeType.LINE, line));
        for (var level = 1; level <= 10; level++)
            list.Add(new(MusicFilterAttributeType.DIFFICULTY, level));
        return list;
    }

    /// <summary>
    /// The history; a stored text that does not read (bad JSON, an unknown name, an empty entry) is dropped
    /// with a warning, so the default list stands in and the next choice is stored over it.
    /// </summary>
    public static MusicFilterAttributeConditionListHistory Open()
    {
        try
        {
            var history = new MusicFilterAttributeConditionListHistory();
            if (history.instance == null || !history.instance.Contains(null!))
                return history;
            Debug.LogWarning(Key + ": the stored list has an empty entry; the default list is used");
        }
        catch (JsonException e)
        {
            Debug.LogWarning(Key + ": the stored list does not read (" + e.Message + "); the default list is used");
        }
        Kvw.Engine.Preferences.DeleteKey(Key);
        return new MusicFilterAttributeConditionListHistory();
    }

    /// <summary>The stored list, or the default when none is stored or the stored text does not read.</summary>
    public static List<MusicFilterAttributeCondition> LoadOrDefault() => Open().Get() ?? CreateDefaultCondition();
}
