using Kvw.Data;
using Kvw.Engine;
using Kvw.Play;
using Web;

namespace Kvw.Menus;

/// <summary>The song with its cover, the month and the time to its reset, and the rank list with the player's own entry.</summary>
public class SongRank2SceneView : Behaviour
{
    public Result2RankPageView list = new();

    public void Initialize(Action<int> onDisplayValidDataCallback) => list.Initialize(onDisplayValidDataCallback);

    public void ApplyDiscInfo(DiscInfo disc, int line) => list.ApplyDiscInfo(disc, line);

    public void ApplyCoverImage(WidgetAtlas? atlas, string spriteName) => list.ApplyCoverImage(atlas, spriteName);

    public void CancelAsyncOperations() => list.CancelAsyncOperations();

    public void ApplyTopRankSlot(RankSlotData? data) => list.ApplyTopRankSlot(data);

    public void ApplyRankSlotDataList(List<RankSlotData> dataList, bool resetPosition, int offset) => list.ApplyRankSlotDataList(dataList, resetPosition, offset);

    public void ApplyMySongRank(ScoresWithLevel? myScore) => list.ApplyMySongRank(myScore);

    public void ApplyTime(DateTime utcNow) => list.ApplyTime(utcNow);
}
