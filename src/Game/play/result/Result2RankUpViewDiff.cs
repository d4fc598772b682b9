using System.Globalization;
using Kvw.Engine;

namespace Kvw.Play;

/// <summary>The rank view that also shows the score still missing to the next rank.</summary>
[Serializable]
public class Result2RankUpViewDiff : Result2RankUpView
{
    public WidgetLabel? NextRankScoreDiff;

    public override void ApplyResult(PlayResultProcessor.Result? result)
    {
        base.ApplyResult(result);
        NextRankScoreDiff?.Owner.SetActive(result != null);
        if (result != null && NextRankScoreDiff != null)
            NextRankScoreDiff.Text = result.nextRankScoreDiff.ToString(CultureInfo.InvariantCulture);
    }
}
