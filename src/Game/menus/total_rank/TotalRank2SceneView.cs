using System.Globalization;
using Kvw.Engine;
using Kvw.Play;
using Web;

namespace Kvw.Menus;

/// <summary>The four ranking toggles, the ranking's day and the rank list with the player's own entry.</summary>
public class TotalRank2SceneView : Behaviour
{
    public WidgetToggle? TotalToggle;
    public WidgetToggle? Line2Toggle;
    public WidgetToggle? Line3Toggle;
    public WidgetToggle? Line4Toggle;
    public WidgetLabel? Date;
    public Result2RankPageView list = new();

    /// <summary>A day in the server's "yyyyMMdd" shown as "yyyy.MM.dd"; an empty or unreadable one leaves the label empty.</summary>
    public void ApplyRankDay(string? rankDay)
    {
        if (Date == null)
            return;
        Date.Text = !string.IsNullOrEmpty(rankDay) && DateTime.TryParseExact(rankDay, "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
            ? day.ToString("yyyy.MM.dd", CultureInfo.InvariantCulture)
            : string.Empty;
    }

    public void ApplyRankType(TotalRankType type, bool notify)
    {
        TotalToggle?.Set(type == TotalRankType.TOTAL, notify);
        Line2Toggle?.Set(type == TotalRankType.LINE2, notify);
        Line3Toggle?.Set(type == TotalRankType.LINE3, notify);
        Line4Toggle?.Set(type == TotalRankType.LINE4, notify);
    }

    /// <summary>The first toggle that is on; the total when none is.</summary>
    public TotalRankType GetRankType()
    {
        if (TotalToggle is { Value: true })
            return TotalRankType.TOTAL;
        if (Line2Toggle is { Value: true })
            return TotalRankType.LINE2;
        if (Line3Toggle is { Value: true })
            return TotalRankType.LINE3;
        return Line4Toggle is { Value: true } ? TotalRankType.LINE4 : TotalRankType.TOTAL;
    }

    public void ApplyMyRank(ScoresWithLevel? score) => list.ApplyMySongRank(score);
}
