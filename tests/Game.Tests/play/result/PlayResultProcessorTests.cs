using System.Text.Json.Nodes;
using Kvw.Data;
using Kvw.Game.Tests.shell;
using Kvw.Peers;
using Kvw.Play;
using Kvw.Shell;
using Vantor.Foundation;
using Web;

namespace Kvw.Game.Tests.play.result;

/// <summary>The play's upload in one batch behind its eye-catch, and what the replies make of it.</summary>
[Collection(ShellCollection.Name)]
public sealed class PlayResultProcessorTests
{
    [Fact]
    public void The_play_uploads_in_one_batch_in_order_after_its_eyecatch_and_the_figures_are_the_servers()
    {
        using var rig = new ResultRig();
        var peer = rig.StartPeers();
        CGameSystem.Instance.gamePatternId = 501;
        var play = ResultRig.Play();
        rig.Start(play);
        var result = rig.UntilResult();

        var eyecatch = Assert.Single(rig.Files!.Requests);
        Assert.EndsWith(ResultRig.EyecatchPath + rig.Disc.FullEyecatchName, eyecatch.Path);
        Assert.NotNull(rig.Config.eyecatchCashed);
        var batch = Assert.Single(peer.Posts);
        Assert.Equal(
            ["game.savePlayResult", "game.getUserAsset", "game.getOwnQuestList", "game.getOwnPatternScore", "game.getLineScoreRangeWithLevel", "game.getLineScoreMyRankWithNext"],
            batch.Calls.Select(c => c.Method));
        var save = batch.Calls[0].Params;
        Assert.Equal("[0,3,0,0,0,0,0,0,0,0,0,2,35]", save[2]!.ToJsonString());
        Assert.Equal(30, (int)save[3]!);
        Assert.Equal(2, (int)save[4]!);
        Assert.Equal("[1,0,1]", save[6]!.ToJsonString());
        Assert.Equal("[7,4,1,5]", new JsonArray(batch.Calls[4].Params.Select(p => p?.DeepClone()).ToArray()).ToJsonString());
        Assert.Equal("[77,7,4]", new JsonArray(batch.Calls[5].Params.Select(p => p?.DeepClone()).ToArray()).ToJsonString());

        var figures = result.ResultData!;
        Assert.Equal(912345, figures.ScoreCurrent);
        Assert.Equal(ClassTable.Value.A, figures.ClassCurrent);
        Assert.True(figures.IsNewRecord);
        Assert.True(figures.IsAllcombo);
        Assert.False(figures.IsPerfect);
        Assert.Equal(12, figures.OrbPoint);
        Assert.Equal(40, figures.Exp);
        Assert.Equal(3u, figures.BreakCount);
        Assert.Equal(30u, figures.MaxCombo);
        Assert.Equal(1u, rig.My.TotalStageClearCount);
        // The standard ranking: the player 14th behind the 13th.
        Assert.Equal(14, result.Rank);
        Assert.Equal(915000 - 912345, result.nextRankScoreDiff);
        Assert.True(result.RankUp);
        Assert.Equal(14, result.RankData!.MyRank);
        Assert.Equal(912345, result.RankData.MyScore);
        Assert.Equal("Mira", result.RankData.MyNickname);
        Assert.Equal([1, 2], result.RankData.SongRankTop5!.Select(s => s.Rank));
        // The week quest was not held before the play: it is new.
        Assert.Equal(["[00ff00]NEW QUEST[-]\n[EDFF00]Week run[-]"], result.QuestMessageResult.NewQuestMessage);
        // The asset came with the upload: level 7 up from none.
        Assert.True(result.LevelUp);
    }

    public static TheoryData<string, JsonNode?, int, int> Rankings => new()
    {
        // Another player above, then the player.
        { "other then me", new JsonObject { ["scores"] = new JsonArray(GameAnswers.Rank(7, 5, 900, "Other"), GameAnswers.Rank(8, GameAnswers.Guid, 850, "Mira")) }, 8, 50 },
        // The player alone: nothing to beat.
        { "me alone", new JsonObject { ["scores"] = new JsonArray(GameAnswers.Rank(1, GameAnswers.Guid, 850, "Mira")) }, 1, 0 },
        // The last of several others is the neighbour.
        { "two others", new JsonObject { ["scores"] = new JsonArray(GameAnswers.Rank(3, 5, 990, "A"), GameAnswers.Rank(4, GameAnswers.Guid, 850, "Mira"), GameAnswers.Rank(5, 6, 800, "B")) }, 4, -50 },
        // No entry of the player: unranked.
        { "others only", new JsonObject { ["scores"] = new JsonArray(GameAnswers.Rank(2, 5, 990, "A")) }, 0, 0 },
        { "no list", new JsonObject(), 0, 0 },
        { "not a record", JsonValue.Create("oops"), 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Rankings))]
    public void The_rank_and_the_gap_to_the_next_come_from_the_ranking_reply(string what, JsonNode? reply, int rank, int gap)
    {
        using var rig = new ResultRig();
        var peer = rig.StartPeers();
        peer.Handle("game.getLineScoreMyRankWithNext", _ => GameReply.Ok(reply?.DeepClone()));
        rig.Start();
        var result = rig.UntilResult();
        Assert.True(rank == result.Rank, what);
        Assert.Equal(gap, result.nextRankScoreDiff);
        Assert.Equal(rank, result.RankData!.MyRank);
    }

    [Fact]
    public void A_refused_upload_shows_no_figures_of_the_previous_play()
    {
        using var rig = new ResultRig();
        var peer = rig.StartPeers();
        CGameSystem.Instance.savePlayResult = new SavePlayResultResponse { Score = 777777, JudgementName = "S", IsNewRecord = true };
        peer.Handle("game.savePlayResult", _ => GameReply.Error("SVC.05001", "refused"));
        rig.Start();
        var result = rig.UntilResult();
        var figures = result.ResultData!;
        Assert.Equal(0, figures.ScoreCurrent);
        Assert.Equal(ClassTable.Value.F, figures.ClassCurrent);
        Assert.False(figures.IsNewRecord);
        Assert.Equal(0, result.Rank);
    }

    [Fact]
    public void A_song_the_tables_do_not_hold_has_no_figures_and_counts_no_clear()
    {
        using var rig = new ResultRig();
        rig.StartPeers();
        QVA.SongDescTable!.Dict.Clear();
        rig.Start();
        var result = rig.UntilResult();
        Assert.Null(result.ResultData);
        Assert.Equal(0u, rig.My.TotalStageClearCount);
    }

    public static TheoryData<int, int, int, int, int, int, bool> RankStates => new()
    {
        // song, line, rank remembered; song, line, rank now; rank-up
        { 7, 4, 5, 8, 4, 6, false },   // B after A on line 4: A's rank is compared
        { 7, 4, 5, 7, 5, 6, false },   // another line of the same song: kept too
        { 7, 4, 5, 8, 5, 6, true },    // both changed: forgotten, a first rank is a rank-up
        { 7, 4, 5, 7, 4, 3, true },    // better
        { 7, 4, 5, 7, 4, 5, false },   // the same
        { 0, 0, 0, 7, 4, 9, true },    // a new state: a rank-up
        { 7, 4, 5, 7, 4, 0, true },    // unranked now: 0 is below 5, so the state says rank-up
        { 7, 4, 0, 7, 4, 0, true },    // unranked before and now: the first ranking rule still says rank-up
    };

    [Theory]
    [MemberData(nameof(RankStates))]
    public void The_rank_state_forgets_the_old_rank_only_when_song_and_line_both_change(int song0, int line0, int rank0, int song, int line, int rank, bool up)
    {
        var state = new PlayResultProcessor.MyRankState { SongId = song0, Line = line0, Rank = rank0 };
        Assert.Equal(up, state.ApplyState(song, line, rank));
        Assert.Equal((song, line, rank), (state.SongId, state.Line, state.Rank));
    }

    [Fact]
    public void Two_uploads_compare_with_the_state_the_first_left()
    {
        using var rig = new ResultRig();
        var peer = rig.StartPeers();
        GameStateManager.Instance.Bubble(new PlayResultProcessor.MyRankState { SongId = 9, Line = 4, Rank = 10 });
        rig.Start();
        // Song 7 after song 9 on the same line: rank 14 is compared with 10.
        Assert.False(rig.UntilResult().RankUp);
        Assert.Equal(14, GameStateManager.Instance.GetState<PlayResultProcessor.MyRankState>()!.Rank);
        Assert.Single(peer.Posts);
    }
}
