using System.Text.Json;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Shell;
using Kvw.Web;
using Vantor.Foundation;
using Web;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Play;

/// <summary>
/// Uploads a finished play in one batch and turns the replies into what the result pages show: the server's
/// figures, level-up, quest messages and the player's rank with its change and the gap to the next rank.
/// </summary>
public partial class PlayResultProcessor
{
    public const int TopRanks = 5;

    private readonly PlayInfo playInfo;
    private readonly PlayData playData;
    private readonly DJInfo? DjInfo;
    private readonly MyInfo.MyRecordCollection? recordCollection;
    private readonly MyInfo.MyQuests? quest;
    private readonly MyInfo.MyAchievement? achievement;
    private readonly MyInfo.MyItemCollection? itemCollection;
    private readonly AchieveDescTable? achieveTable;
    private readonly QuestDescTable? questDescTable;
    private readonly int prevLevel;

    public PlayResultProcessor(PlayInfo playInfo, PlayData playData, MyInfo? myInfo, AchieveDescTable? achieveTable, QuestDescTable? questDescTable)
    {
        this.playInfo = playInfo;
        this.playData = playData;
        DjInfo = myInfo?.DJ;
        recordCollection = myInfo?.RecordCollection;
        quest = myInfo?.Quests;
        achievement = myInfo?.Achievement;
        itemCollection = myInfo?.ItemCollection;
        this.achieveTable = achieveTable;
        this.questDescTable = questDescTable;
        prevLevel = DjInfo?.Level ?? 0;
    }

    /// <summary>The processed upload of a play.</summary>
    public class Result
    {
        public PlayInfo? PlayInfo;

        /// <summary>None when the song is not an enabled song of the table set.</summary>
        public ResultData? ResultData;

        public QuestMessageProcessor.Result QuestMessageResult = new();
        public bool LevelUp;
        public bool RankUp;

        /// <summary>0 when the ranking reply does not hold the player.</summary>
        public int Rank;

        public LoadingEyecatchRankData? RankData;

        /// <summary>Score still missing to the next rank; 0 when there is none.</summary>
        public int nextRankScoreDiff;
    }

    /// <summary>
    /// The player's rank on a song's line when the pattern page last asked or the last upload answered; the
    /// result compares against it.
    /// </summary>
    public class MyRankState : GameState
    {
        public int SongId;

        /// <summary>3, 4 or 5.</summary>
        public int Line;

        /// <summary>0 when the player is not ranked.</summary>
        public int Rank;

        /// <summary>Takes the new rank and says whether it is a rank-up; the old rank is forgotten only when both song and line changed.</summary>
        public bool ApplyState(int songId, int line, int rank)
        {
            if (SongId != songId && Line != line)
                Rank = 0;
            SongId = songId;
            Line = line;
            var old = Rank;
            Rank = rank;
            return rank < old || old == 0;
        }
    }

    /// <summary>Sends the upload and calls back once with the processed result.</summary>
    public void Process(Action<Result> callback)
    {
        // Made before the send, so it holds the quests as they were before this play.
        var messages = quest != null && achievement != null && questDescTable != null && achieveTable != null
            ? new QuestMessageProcessor(quest, achievement, questDescTable, achieveTable)
            : null;
        // The figures read the held reply: a failed upload must not show the previous play's.
        CGameSystem.Instance.savePlayResult = null;
        var counts = playData.JudgementCnt;
        var request = new WebRequest2();
        request.savePlayResult(
            (int)counts[0], (int)counts[1], (int)counts[2], (int)counts[3], (int)counts[4], (int)counts[5], (int)counts[6],
            (int)counts[7], (int)counts[8], (int)counts[9], (int)counts[10], (int)counts[11], (int)counts[12],
            (int)playData.LuckyCnt, (int)playInfo.EffectFade, (int)playInfo.EffectTimeline, (int)playInfo.EffectBlink,
            (int)playData.MaxCombo, (int)playData.FeverCnt, (int)playData.GaugeRefillCnt, (int)playData.BreakShieldCnt);
        new WebRequest2().getUserAsset();
        new WebRequest2().getOwnQuestList();
        new WebRequest2().getOwnPatternScore();
        new WebRequest2().getLineScoreRangeWithLevel(playInfo.DiscId, playInfo.Line, 1, TopRanks);
        new WebRequest2().getLineScoreMyRankWithNext(playInfo.DiscId, playInfo.Line);
        WebRequest2.LoadingRequest(reply => callback(OnReply(reply, messages)), true);
    }

    private Result OnReply(string reply, QuestMessageProcessor? messages)
    {
        itemCollection?.LoadAll();
        var level = DjInfo?.Level ?? 0;
        var resultData = recordCollection?.UpdateResult(playInfo, playData);
        var questResult = messages?.Process() ?? new QuestMessageProcessor.Result();
        var rankData = new LoadingEyecatchRankData
        {
            Line = playInfo.Line,
            MyRank = 0,
            MyNickname = DjInfo?.Name ?? string.Empty,
            MyScore = 0,
        };
        var top = Read<GetLineScoreRangeWithLevelResponse>(WebProtocol.getLineScoreRangeWithLevel, reply);
        if (top != null)
            rankData.SongRankTop5 = top.Scores;

        var rank = 0;
        var diff = 0;
        var next = Read<GetLineScoreMyRankWithNextResponse>(WebProtocol.getLineScoreMyRankWithNext, reply);
        if (next?.Scores != null)
        {
            var guid = ClientAuthInfo.Instance.Guid;
            ScoresWithLevel? own = null;
            ScoresWithLevel? neighbour = null;
            foreach (var entry in next.Scores)
            {
                if (entry == null)
                    continue;
                if (entry.Guid == guid)
                {
                    own = entry;
                    rankData.MyRank = entry.Rank;
                    rankData.MyScore = entry.Score;
                    rank = entry.Rank;
                }
                else
                {
                    neighbour = entry;
                }
            }
            if (own != null && neighbour != null)
                diff = neighbour.Score - own.Score;
        }

        var rankUp = GameStateManager.Instance.GetState<MyRankState>()!.ApplyState(playInfo.DiscId, playInfo.Line, rank);
        return new Result
        {
            PlayInfo = playInfo,
            ResultData = resultData,
            QuestMessageResult = questResult,
            LevelUp = prevLevel < level,
            RankUp = rankUp,
            Rank = rank,
            RankData = rankData,
            nextRankScoreDiff = diff,
        };
    }

    /// <summary>A call's result in the reply, or none when it is missing or not of its record's shape.</summary>
    private static T? Read<T>(WebProtocol protocol, string reply)
        where T : class =>
        Kvw.Menus.ReplyRecords.Read<T>(protocol, reply, "PlayResultProcessor");

    /// <summary>The missions of <paramref name="current"/> whose play count rose since <paramref name="prev"/>.</summary>
    public static List<int> GetProgressCurrentMissionIndex(List<Mission>? prev, List<Mission>? current) =>
        QuestMessageProcessor.GetProgressCurrentMissionIndex(prev, current);
}
