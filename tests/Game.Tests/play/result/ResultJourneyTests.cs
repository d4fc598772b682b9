/*
 * Follows one player from an automatically played pattern in scene 31 to the result scene, through
 * a replay and a second result, and out to the main menu. One peer answers the game calls and
 * another serves the pictures. The scenes read their player, song and quest data from static QVA
 * fields, so these are filled before the scene machine opens and cleared in the finally block.
 * PlayToResult carries each play to its clear page, and Until steps the frames in between.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.data;
using Kvw.Game.Tests.rhythm.play;
using Kvw.Game.Tests.shell;
using Kvw.Peers;
using Kvw.Play;
using Kvw.Shell;
using Vantor.Foundation;
using Song = Kvw.Data.Song;

namespace Kvw.Game.Tests.play.result;

/// <summary>From a play's end in scene 31 through the result scene and back, on the real scene machine, by touch.</summary>
[Collection(ShellCollection.Name)]
public sealed class ResultJourneyTests
{
    /// <summary>
    /// The disc, the song table and the PlayInfo all use this id. They have to agree, or the scenes
    /// would look up a different song from the one played.
    /// </summary>
    private const int SongId = 7;

    /// <summary>Frames until the condition holds, each once the loads and the peers' answers begun before it have ended.</summary>
    private static void Until(IngameRig rig, IngamePeers peers, Func<bool> done, string what, int frames = 2_000_000)
    {
        for (var i = 0; i < frames; i++)
        {
            // Checked before any frame is run, so a condition that already holds costs nothing.
            if (done())
                return;
            // Settling the outstanding answers and work before each frame keeps the number of
            // frames needed from depending on how fast the servers reply.
            peers.Game.WaitForRequests(peers.Game.Posts.Count, TimeSpan.FromSeconds(60));
            Assert.True(rig.Host.WaitForWork(Settled.WorkLimit), "the work did not end while waiting for " + what);
            rig.Frame();
        }
        Assert.Fail("no " + what + " after " + frames + " frames in scene " + SceneManager.CurrentSceneId);
    }

    /// <summary>
    /// Looks up the current scene on every use and throws when that scene has another kind of
    /// config, so callers first wait for the result scene's id.
    /// </summary>
    private static Result2SceneConfig Result => (Result2SceneConfig)((SceneMarl)SceneManager.GetCurrentScene()!).SceneConfig!;

    /// <summary>Plays the pattern to its end by itself and waits for the result scene's clear page.</summary>
    private static PlayResultProcessor.Result PlayToResult(IngameRig rig, IngamePeers peers)
    {
        Assert.True(rig.UntilPlaying());
        Assert.Equal(IngameScene.INGAME_LOADING_STATE.Playing, rig.Scene.GetLoadingState());
        // Auto-play is on only while the pattern runs and is switched off once the result scene
        // stands.
        rig.AutoPlay = true;
        Until(rig, peers, () => SceneManager.CurrentSceneId == GameDefine.ENUM_SCENE_RESULT2 && SceneManager.IsStated, "result scene");
        rig.AutoPlay = false;
        // Reaching the scene is not enough: ProcResult is null until the upload has been answered,
        // and a tap is only useful once input is unlocked and no scene change is running.
        Until(rig, peers, () => Result.ProcResult != null && !InternalSceneLocker.LockInputState && !SceneManager.IsChanging, "upload's answer");
        return Result.ProcResult!;
    }

    [Fact]
    public async Task A_played_pattern_uploads_in_one_batch_shows_the_servers_figures_and_a_toast_replays_and_leaves_for_the_menu()
    {
        // The pattern has eight notes, which the judgement total checked further down relies on.
        using var rig = new IngameRig(PlayPattern.Taps(4, 8));
        await using var peers = IngamePeers.Start(rig.Pattern.Build());
        var disc = new DiscInfo(new Song { SongId = SongId, ItemId = SongId, Name = IngameRig.DiscName }, new SongDesc { Id = SongId, FullName = "Seven Lights" })
        {
            IsDownloadContents = true,
        };
        var songs = new SongDescTable();
        songs.Dict[SongId] = disc;
        var quests = new QuestDescTable();
        quests.Open(
            TableSetFiles.Lines("id,name,description", [[ResultRig.QuestId.ToString(CultureInfo.InvariantCulture), "Week run", "Play a week"]]),
            TableSetFiles.Lines("id,mission", [[ResultRig.QuestId.ToString(CultureInfo.InvariantCulture), "Clear three"]]));
        var my = new MyInfo
        {
            ItemCollection = new MyInfo.MyItemCollection(),
            Option = new OptionData { IngameViewType = 0 },
            FreePass = new MyInfo.MyFreePass(),
            RecordCollection = new MyInfo.MyRecordCollection(),
            Quests = new MyInfo.MyQuests(),
            Achievement = new MyInfo.MyAchievement(),
            DJ = new DJInfo(),
        };
        // Called once the quest collection is in place and before the scenes can read it.
        my.Quests.Build();
        QVA.My = my;
        QVA.PlayInfo = new PlayInfo { DiscId = SongId, Line = 4, Signature = 2 };
        QVA.SongDescTable = songs;
        QVA.QuestDescTable = quests;
        QVA.AchieveTable = new AchieveDescTable();
        // Sends picture requests to the local file peer, which must hold the eye-catch under the
        // same name.
        GameDefine.FileServerUrl = peers.Files.BaseUrl;
        peers.Files.Put(ResultRig.EyecatchPath + disc.FullEyecatchName, ResultRig.Eyecatch());
        peers.Game.Handle("game.getOwnQuestList", _ => GameReply.Ok(new JsonObject
        {
            ["period_quest"] = new JsonObject { ["quest_name"] = "Week run", ["quest_type"] = "P", ["quest_id"] = ResultRig.QuestId, ["quest_complete_yn"] = "N" },
        }));
        Ingame2SceneFlowTests.Strings();
        try
        {
            // Adds the result scene to the machine that runs the play, with the main menu as the
            // scene to leave for. From here on, transitions happen as in the game.
            rig.OpenWrapper(Ingame2SceneFlowTests.Fourteen(rig), [new Result2Scene()], GameDefine.ENUM_SCENE_MAIN_MENU2);
            var result = PlayToResult(rig, peers);

            // One batch after the pattern's address: the play's upload with its refreshes.
            var upload = peers.Batches().Last();
            // The order inside the batch is part of the check: the upload comes first, and the
            // refreshes after it can then reflect the new play.
            Assert.Equal(
                ["game.savePlayResult", "game.getUserAsset", "game.getOwnQuestList", "game.getOwnPatternScore", "game.getLineScoreRangeWithLevel", "game.getLineScoreMyRankWithNext"],
                upload);
            Assert.Equal(1, peers.Count("game.savePlayResult"));
            Assert.Equal(1, peers.Files.CountRequests(ResultRig.EyecatchPath + disc.FullEyecatchName));
            // The upload's third argument is a list of judgement counts. Their sum equals the
            // pattern's eight notes, so each note was judged exactly once.
            var judged = peers.Game.Posts.Last().Calls[0].Params[2]!.AsArray().Sum(n => (int)n!);
            Assert.Equal(8, judged);
            var page = Result.clearPage!;
            Assert.Equal("Seven Lights", page.view.SongName!.Text);
            // Both numbers come from the peer's answers and not from the play itself.
            Assert.Equal((912345, 14), (result.ResultData!.ScoreCurrent, result.Rank));
            Until(rig, peers, () => page.view.TotalScore!.target!.Text == "912345", "the counted score");
            var toast = Toast.Instance.toastTop!;
            Until(rig, peers, () => toast.Owner.ActiveSelf, "toast");
            Assert.Contains("Week run", toast.Message!.Text);

            // The replay: a new start, then scene 31 behind the loading screen with the eye-catch and the ranks.
            Until(rig, peers, () => !InternalSceneLocker.LockInputState, "input");
            // Tapped only after the wait above, because a tap made while input is locked would not
            // start the replay.
            rig.Tap(page.view.ReplayButton!);
            Until(rig, peers, () => SceneManager.CurrentSceneId == GameDefine.ENUM_SCENE_INGAME2, "replay");
            Assert.True(LoadingEyecatchHolder.IsOpen);
            Assert.NotNull(LoadingEyecatchHolder.GetTexture());
            Assert.Equal(["game.getPreviewPlayInfo", "game.getUserAsset"], peers.Batches()[^1]);

            // The second play ends too; song selection leads to the main menu with every pack closed.
            PlayToResult(rig, peers);
            // The count covers the whole journey, so 2 means one upload for each play and no
            // repeats.
            Assert.Equal(2, peers.Count("game.savePlayResult"));
            Until(rig, peers, () => !InternalSceneLocker.LockInputState, "input");
            // Fetches the clear page again through Result, because the page held from the first
            // result belongs to a scene that has since been left.
            rig.Tap(Result.clearPage!.Transform.Find("SelectSongButton")!);
            Until(rig, peers, () => SceneManager.CurrentSceneId == GameDefine.ENUM_SCENE_MAIN_MENU2 && !SceneManager.IsChanging, "main menu");
            Assert.Equal(0, DiscInfo.UsingPackList.Count);
        }
        finally
        {
            // These statics outlive the rig and its servers. Left set, they would hand later tests
            // this player, these tables and the address of a server that has stopped.
            QVA.My = null;
            QVA.PlayInfo = null;
            QVA.SongDescTable = null;
            QVA.QuestDescTable = null;
            QVA.AchieveTable = null;
            GameDefine.FileServerUrl = string.Empty;
            GameStateManager.Instance.ClearState<PlayResultProcessor.MyRankState>();
            var game = CGameSystem.Instance;
            game.savePlayResult = null;
            game.periodQuest = game.repeatQuest = game.levelQuest = null;
            Kvw.Files.Downloads.WWWImage.Terminate();
        }
    }
}
