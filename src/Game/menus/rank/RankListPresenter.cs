using Kvw.Play;
using Web;

namespace Kvw.Menus;

/// <summary>
/// How a rank list is shown, for every screen that shows one: rank 1 in its own row and the rest in the list,
/// which keeps its place once it showed entries; and the jump to the player's own rank.
/// </summary>
[Serializable]
public sealed class RankListPresenter
{
    private static readonly List<RankSlotData> emptyList = [];

    public bool keepScrollCursor;
    public int offset;

    public void Show(Result2RankPageView view, List<RankSlotData> list)
    {
        var reset = !keepScrollCursor;
        if (list.Count == 0)
        {
            view.ApplyTopRankSlot(null);
            view.ApplyRankSlotDataList(emptyList, reset, 0);
            return;
        }
        view.ApplyTopRankSlot(list[0]);
        view.ApplyRankSlotDataList(list, 1, reset, offset);
        keepScrollCursor = true;
    }

    /// <summary>Scrolls to the player's own rank when its entry is loaded; otherwise the loader asks for the windows around it.</summary>
    public void JumpToMine(Result2RankPageView view, RankViewProcessor<RankSlotData>? processor, ScoresWithLevel? mine)
    {
        if (processor == null || mine == null)
            return;
        keepScrollCursor = false;
        var myRank = mine.Rank;
        offset = myRank < 3 ? 0 : myRank - 2;
        var list = processor.GetDataList();
        foreach (var data in list)
        {
            if (data.Score != null && data.Score.Rank == myRank)
            {
                view.ApplyRankSlotDataList(list, 1, true, offset);
                return;
            }
        }
        processor.AsyncLoadRankData(myRank);
    }
}
