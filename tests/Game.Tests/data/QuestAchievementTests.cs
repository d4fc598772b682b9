/*
 * Checks the tables that give quests, achievements and the slang filter their texts.
 * QuestDescTable is opened from two line sets, quests first and missions attached to them by id,
 * while the other tables are filled from rows built in code. AchieveDescTable combines its texts
 * with the definitions in QVA.QuestAchievementTable and the owned list in CGameSystem, two shared
 * values that Dispose clears. Its new mark is checked against the stored preferences.
 */
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.files.loader;
using Kvw.Shell;
using Web;
using Achievement = Kvw.Data.Achievement;

namespace Kvw.Game.Tests.data;

/// <summary>Quest and mission texts, achievement definitions and texts with their completion, and the slang list.</summary>
[Collection(nameof(LoaderCollection))]
public sealed class QuestAchievementTests : IDisposable
{
    public void Dispose()
    {
        QVA.QuestAchievementTable = null;
        CGameSystem.Instance.ownAchievementList = null;
    }

    private static QuestDescTable Quests(string[][] quests, string[][] missions)
    {
        var table = new QuestDescTable();
        table.Open(TableSetFiles.Lines("id,name,description", quests), TableSetFiles.Lines("id,mission", missions));
        return table;
    }

    [Fact]
    public void Quest_descriptions_break_lines_at_their_escapes_and_missions_keep_theirs_in_file_order()
    {
        // The doubled backslash puts the two characters \ and n into the line, as in a real file.
        // A description turns them into a line break, while a mission text keeps them. Quest 1's
        // missions stand on either side of quest 2's, which shows that they are collected by id.
        var table = Quests(
            [["1", "Week", "Clear\\nGo"], ["2", "Game", "Play"]],
            [["1", "First\\nstep"], ["2", "Only"], ["1", "Second"]]);
        var quest = table[1]!;
        Assert.Equal(("Week", "Clear\nGo"), (quest.Name, quest.DescriptionRaw));
        Assert.Equal(2, quest.MissionDescriptionCnt);
        // A quest has five mission slots, and those without a text hold empty strings, not null.
        // The count tells how many are filled.
        Assert.Equal(["First\\nstep", "Second", "", "", ""], quest.MissionDescriptionRaw);
        Assert.Equal(1, table[2]!.MissionDescriptionCnt);
        // Id -1 is an empty quest that the table adds itself.
        var empty = table[-1]!;
        Assert.Equal((-1, "", "", 0), (empty.Id, empty.Name, empty.DescriptionRaw, empty.MissionDescriptionCnt));
    }

    [Fact]
    public void Bad_quest_and_mission_lines_are_logged_and_skipped_and_the_rest_is_read()
    {
        using var log = new LogCapture();
        // Four quest lines are bad: an id that is no number, a missing field, the reserved id -1
        // and a repeated id. Four mission lines are bad too: an unknown quest, a sixth mission
        // where five fit, a missing text and an id that is no number. That makes the eight
        // warnings counted below.
        var table = Quests(
            [["x", "Bad", "id"], ["3", "Short"], ["-1", "Collides", "with the empty quest"], ["1", "Kept", "d"], ["1", "Again", "d"]],
            [["9", "no such quest"], ["1", "a"], ["1", "b"], ["1", "c"], ["1", "d"], ["1", "e"], ["1", "sixth"], ["1"], ["y", "z"]]);
        Assert.True(log.Contains(LogLevel.Warning, "ID:x"));
        Assert.True(log.Contains(LogLevel.Warning, "NAME:Again"));
        Assert.True(log.Contains(LogLevel.Warning, "3,Short"));
        Assert.True(log.Contains(LogLevel.Warning, "no such quest"));
        Assert.True(log.Contains(LogLevel.Warning, "sixth"));
        // One warning per bad line, and no stack: a damaged file may hold thousands.
        Assert.Equal(8, log.Entries.Count(e => e.Level >= LogLevel.Warning));
        Assert.All(log.Entries, e => Assert.Null(e.Exception));
        Assert.Equal([-1, 1], table.Map!.Keys.Order());
        // The first line with an id wins, so the later one named Again is dropped.
        Assert.Equal("Kept", table[1]!.Name);
        Assert.Equal(5, table[1]!.MissionDescriptionCnt);
        Assert.Equal("e", table[1]!.MissionDescriptionRaw[4]);
        Assert.Equal(string.Empty, table[-1]!.Name);
        Assert.Equal(0, table[-1]!.MissionDescriptionCnt);

        // An unknown id gives null and one more warning, which is why this follows the count
        // above. The size of 2 is quest 1 plus the empty quest.
        Assert.Null(table[42]);
        Assert.True(log.Contains(LogLevel.Warning, "bad quest id = 42, size = 2"));
        var missing = new QuestDescTable();
        // Without any lines the table still holds the empty quest, and Close removes that as well.
        missing.Open(null, null);
        Assert.Equal([-1], missing.Map!.Keys);
        missing.Close();
        Assert.Empty(missing.Map);
    }

    [Fact]
    public void An_owned_achievement_is_completed_with_its_date_and_the_others_stay_open()
    {
        QVA.QuestAchievementTable = TableRows.Of<QusetAchievementTable, Achievement>(
            [new Achievement { AchievementId = 1, ImgUrl = "a1.png", ObtainPoint = 30, AchievementTier = 2 }]);
        // Id 1 is owned twice, and its first entry supplies the date. The short dates "-1" and
        // "2018" leave their achievements open, while the eight characters of "-1000000" count as
        // completed.
        CGameSystem.Instance.ownAchievementList =
        [
            new OwnAchievement { AchievementId = 1, RegDate = "20180301123000" },
            new OwnAchievement { AchievementId = 1, RegDate = "20190101" },
            new OwnAchievement { AchievementId = 2, RegDate = "-1" },
            new OwnAchievement { AchievementId = 3, RegDate = "2018" },
            new OwnAchievement { AchievementId = 5, RegDate = "-1000000" },
        ];
        var table = TableRows.Of<AchieveDescTable, AchieveData>(
        [
            new AchieveData { Id = 4, Title = "Four", ContentsNotCompleted = "todo", ContentsCompleted = "done" },
            new AchieveData { Id = 1, Title = "One", ContentsNotCompleted = "todo", ContentsCompleted = "done" },
            new AchieveData { Id = 2 },
            new AchieveData { Id = 3 },
            new AchieveData { Id = 5 },
        ]);
        // The ids come back in row order, not sorted.
        Assert.Equal([4, 1, 2, 3, 5], table.GetAchieveIdList());
        var one = table.GetAchieveData(1)!;
        // The date is cut from the digits: 20180301123000 loses its century and time and becomes
        // 18. 03. 01.
        Assert.Equal((true, "18. 03. 01", "done"), (one.IsCompleted, one.Date, one.Contents));
        Assert.Equal(("a1.png", 30, 2), (one.Uri, one.Point, one.Tier));
        var four = table.GetAchieveData(4)!;
        // Achievement 4 is not owned, so its date is null, whereas the owned but open achievement
        // 2 has an empty one. It has no definition either, hence the empty image and zero values.
        Assert.Equal((false, null, "todo"), (four.IsCompleted, four.Date, four.Contents));
        Assert.Equal(("", 0, 0), (four.Uri, four.Point, four.Tier));
        Assert.Equal((false, ""), (table.GetAchieveData(2)!.IsCompleted, table.GetAchieveData(2)!.Date));
        Assert.False(table.GetAchieveData(3)!.IsCompleted);
        Assert.True(table.GetAchieveData(5)!.IsCompleted);
        Assert.Null(table.GetAchieveData(9));
        table.Close();
        Assert.Empty(table.GetAchieveIdList());
    }

    [Fact]
    public void The_new_mark_is_written_to_the_preferences_only_when_it_changes()
    {
        using var loader = new LoaderFixture();
        var table = new AchieveDescTable();
        // SetNew writes only 0 or 1, so a 7 that is still there proves that nothing was written.
        // The mark starts cleared, which makes the first call no change.
        Preferences.SetInt(AchieveDescTable.PrefsIsNew, 7);
        table.SetNew(false);
        Assert.Equal(7, Preferences.GetInt(AchieveDescTable.PrefsIsNew));
        table.SetNew(true);
        Assert.Equal(1, Preferences.GetInt(AchieveDescTable.PrefsIsNew));
        Preferences.SetInt(AchieveDescTable.PrefsIsNew, 7);
        table.SetNew(true);
        Assert.Equal(7, Preferences.GetInt(AchieveDescTable.PrefsIsNew));
        Assert.True(table.IsNew);
        table.SetNew(false);
        Assert.Equal(0, Preferences.GetInt(AchieveDescTable.PrefsIsNew));
        Preferences.DeleteKey(AchieveDescTable.PrefsIsNew);
    }

    [Fact]
    public void Empty_slang_rows_are_dropped()
    {
        var table = TableRows.Of<SlangTable, Slang>([new Slang { Text = "abc" }, new Slang { Text = "" }, new Slang { Text = "zz" }]);
        Assert.Equal(["abc", "zz"], table.SlangList);
    }
}
