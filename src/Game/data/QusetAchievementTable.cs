using Vantor.Data.Table.Loader;

namespace Kvw.Data;

/// <summary>The achievement definitions, in file order and by id.</summary>
public class QusetAchievementTable : ThreadedTableLoader<Achievement>
{
    public List<Achievement> achievementList = [];
    public Dictionary<int, Achievement> achievementDictionary = [];

    protected override void PostProcess(List<Achievement>? rows)
    {
        achievementList = [];
        achievementDictionary = [];
        if (rows == null)
            return;
        foreach (var row in rows)
        {
            achievementList.Add(row);
            // A repeated id stops the load.
            achievementDictionary.Add(row.AchievementId, row);
        }
    }

    public Achievement? GetAchevement(int id) => achievementDictionary.TryGetValue(id, out var row) ? row : null;
}
