using Web;

namespace Kvw.CommonUi;

/// <summary>A top-five row: it shows the entry of its own rank.</summary>
[Serializable]
public class LoadEyacatchRankTop5View : LoadEyacatchRankView
{
    /// <summary>The rank this row shows, 1 to 5.</summary>
    public int RankValue;

    public void ApplyScoresWithLevel(List<ScoresWithLevel>? list)
    {
        if (list != null)
        {
            foreach (var entry in list)
            {
                if (entry != null && entry.Rank == RankValue)
                {
                    ApplyRank(true, entry.Rank, entry.DisplayName, entry.Score);
                    return;
                }
            }
        }
        ApplyRank(false, 0, string.Empty, 0);
    }
}
