using System.Globalization;
using Kvw.Data;
using Kvw.Engine;

namespace Kvw.Menus;

/// <summary>One row of a quest's detail: a mission's number and whether it is completed.</summary>
[Serializable]
public sealed class QuestProgress
{
    public SceneObject? MainObject;
    public SceneObject? Complete;
    public WidgetLabel? Sequence;
}

/// <summary>A quest's card with its description and its missions, one row each.</summary>
public class QuestDetailView : QuestPreView
{
    public WidgetLabel? Info;
    public WidgetLabel? Date;
    public QuestProgress[] Progress = [];

    /// <summary>The quest icon atlas, set by the scene once it has loaded.</summary>
    public WidgetAtlas? atlas;

    public void SetAtlas(WidgetAtlas? value) => atlas = value;

    /// <summary>Missions beyond the rows there are are not shown.</summary>
    public void Set(QuestInfo info)
    {
        Init(atlas, info);
        if (Info != null)
            Info.Text = QuestExtension.GetDetailText(info);
        foreach (var row in Progress)
            row.MainObject?.SetActive(false);
        var completed = info.IsMissionCompleted;
        var count = Math.Min(info.MissionSize, Progress.Length);
        var format = QVA.StringTable.GetLocalizeString("QUEST_DETAIL_001_MISSION");
        for (var j = 0; j < count; j++)
        {
            var row = Progress[j];
            row.MainObject?.SetActive(true);
            row.Complete?.SetActive(j < completed.Length && completed[j]);
            if (row.Sequence != null)
                row.Sequence.Text = string.Format(CultureInfo.CurrentCulture, format, j + 1);
        }
    }
}
