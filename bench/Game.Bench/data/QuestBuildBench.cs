/*
 * Times QuestInfo.Build and the read of Description after it. Setup opens quest 10, pushes five
 * mission texts, stores a Quest with the same Idx in CGameSystem and calls Update, all before the
 * first Build. The same QuestInfo is built again on each call.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Kvw.Data;
using Kvw.Shell;
using Kvw.Engine;
using Vantor.Foundation;
using Web;

namespace Kvw.Bench.data;

/// <summary>The description of a week quest with five missions, rebuilt as the quest scene does on every visit.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class QuestBuildBench
{
    private QuestInfo quest = null!;

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.EchoToStandardError = false;
        QVA.StringTable.Open(Encoding.UTF8.GetBytes("id,text_KR,text_US,text_JP,text_CN,text_TW\nQUEST_DETAIL_003_DATE,Period ,Period ,Period ,Period ,Period \n"));
        quest = new QuestInfo();
        quest.Open(10, "Week run", "Play five kinds of songs this week.");
        var missions = new List<Mission>();
        for (var i = 0; i < 5; i++)
        {
            quest.PushMissionDescription("Mission text number " + i);
            // PlayCount runs from 0 to 4 against a ConditionCount of 3, so missions 0 to 2 are
            // below the count and 3 and 4 have reached it.
            missions.Add(new Mission { Idx = i, PlayCount = i, ConditionCount = 3 });
        }
        CGameSystem.Instance.periodQuest = new Quest { Idx = 10, Type = 0, StartDate = 20240101, EndDate = 20240107, MissionList = missions, RewardList = [] };
        quest.Update(QuestInfo.N_WEEK, QuestInfo.CATEGORY.Week, true);
    }

    [Benchmark]
    public string Build()
    {
        quest.Build();
        return quest.Description;
    }
}
