using System.Globalization;
using Kvw.Engine;

namespace Kvw.Play;

/// <summary>The new rank after a play, with its English ordinal suffix; the rank-up marks follow the result.</summary>
[Serializable]
public class Result2RankUpView
{
    public SceneObject? RankUpRoot;
    public SceneObject? RankUpRootTop5;
    public WidgetLabel? NewRank;
    public WidgetLabel? NewRankPostfix;

    public virtual void ApplyResult(PlayResultProcessor.Result? result)
    {
        // A cleared view shows no stale rank either.
        NewRank?.Owner.SetActive(result != null);
        NewRankPostfix?.Owner.SetActive(result != null);
        if (result == null)
        {
            RankUpRoot?.SetActive(false);
            return;
        }
        RankUpRoot?.SetActive(result.RankUp);
        RankUpRootTop5?.SetActive(result.Rank < 6);
        if (NewRank != null)
            NewRank.Text = result.Rank.ToString(CultureInfo.InvariantCulture);
        if (NewRankPostfix != null)
            NewRankPostfix.Text = Postfix(result.Rank);
    }

    /// <summary>"st", "nd", "rd" or "th"; the teens and ranks of 0 or below take "th".</summary>
    public static string Postfix(int rank)
    {
        if (rank <= 0)
            return "th";
        var hundred = rank % 100;
        if (hundred is >= 11 and <= 19)
            return "th";
        return (rank % 10) switch
        {
            1 => "st",
            2 => "nd",
            3 => "rd",
            _ => "th",
        };
    }
}
