/*
 * Runs the result scene against local peers and works it by taps at fixed positions: (380, -300)
 * opens the ranking, (-380, -300) goes to song selection and (0, -300) replays. A test that opens
 * the scene sets up its answers and player state first, calls Start, and taps only after
 * UntilResult. The peer's recorded posts tell what was sent: index 0 is the upload and index 1 the
 * request for a replay. CGameSystem, Toast and SceneManager are shared by the whole process, so
 * state left in them can reach later tests.
 */
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Peers;
using Kvw.Play;
using Kvw.Shell;
using Vantor.Foundation;
using Web;

namespace Kvw.Game.Tests.play.result;

/// <summary>Scene 30 through the real scene machine: its pages, their timing, the back key and the ways out, by touch.</summary>
[Collection(ShellCollection.Name)]
public sealed class Result2SceneTests
{
    private static Result2ClearPage Clear(ResultRig rig) => rig.Config.clearPage!;

    /// <summary>
    /// The flow is a chain in which each step starts after the one before has ended: upload, entry
    /// clip, level-up frame, toast. The test waits for each in turn and checks that the next has
    /// not begun. Back is pressed once on the loading page and once during the entry, and changes
    /// nothing either time.
    /// </summary>
    [Fact]
    public void After_its_entry_clip_the_clear_page_shows_the_level_up_then_the_quest_toasts_and_the_back_key_does_nothing()
    {
        using var rig = new ResultRig();
        rig.StartPeers();
        rig.Start();
        // The loading page with the eye-catch is up while the upload is on its way.
        rig.Until(() => rig.Config.loadingPage!.Owner.ActiveSelf, "loading page");
        // Same object, not merely an equal picture: the page shows the texture the config holds
        // and does not load its own.
        Assert.Same(rig.Config.eyecatchCashed, rig.Config.loadingPage!.view.Eyecatch!.MainTexture);
        rig.Back();
        Assert.Equal(GameDefine.ENUM_SCENE_RESULT2, rig.CurrentId);

        rig.UntilResult();
        var page = Clear(rig);
        Assert.True(page.IsShow());
        Assert.False(rig.Config.loadingPage.Owner.ActiveSelf);
        Assert.Equal(Kvw.Media.BgmDefine.ResultBgmName, Kvw.Media.OstrafelBgmPlayer.CurrentBgm);
        Assert.True(page.waitTransition);
        var level = page.levelUpFrame!;
        Assert.False(level.Owner.ActiveSelf);
        rig.Back();
        Assert.True(page.IsShow());

        rig.Until(() => level.Owner.ActiveSelf, "level-up frame");
        Assert.Equal("7", level.view.Level!.Text);
        // Counts waiting toasts as well as a visible one, so a toast queued too early behind the
        // level-up frame is caught.
        Assert.Equal(0, Toast.Instance.QueuedCount + (Toast.Instance.toastTop!.Owner.ActiveSelf ? 1 : 0));
        rig.Until(() => !level.Owner.ActiveSelf, "level-up frame's end");
        var toast = Toast.Instance.toastTop!;
        rig.Until(() => toast.Owner.ActiveSelf, "toast");
        Assert.Contains("Week run", toast.Message!.Text);
        Assert.Equal("912345", page.view.TotalScore!.target!.Text);
        Assert.Equal(GameDefine.ENUM_SCENE_RESULT2, rig.CurrentId);
    }

    /// <summary>
    /// Leaving the clear page during its entry cancels the level-up frame and the toasts, and
    /// coming back does not restart them. The rank page keeps its processor and its data, so
    /// opening it a second time sends nothing.
    /// </summary>
    [Fact]
    public void The_rank_page_opened_before_the_entry_ends_stops_the_flow_for_good_and_is_made_once()
    {
        using var rig = new ResultRig();
        var peer = rig.StartPeers();
        rig.Ranking(30, 14);
        rig.Start();
        rig.UntilResult();
        var rank = rig.Config.rankPage!;
        rig.Tap(380f, -300f);
        Assert.True(rank.IsShow());
        Assert.False(Clear(rig).IsShow());
        rig.Until(() => rank.rankViewProcessor!.MyScore != null && !rank.rankViewProcessor.WaitNetworkProcess(), "ranking");
        // Taken once the ranking has been answered, so that its own request is part of the
        // baseline.
        var posts = peer.Posts.Count;

        rig.Back();
        Assert.False(rank.IsShow());
        Assert.True(Clear(rig).IsShow());
        // Gives a flow that wrongly resumed enough frames to show its frame or a toast before
        // their absence is checked.
        rig.Frames(300);
        Assert.False(Clear(rig).levelUpFrame!.Owner.ActiveSelf);
        Assert.False(Toast.Instance.toastTop!.Owner.ActiveSelf);
        Assert.Equal(0, Toast.Instance.QueuedCount);

        var processor = rank.rankViewProcessor;
        rig.Tap(380f, -300f);
        Assert.True(rank.IsShow());
        Assert.Same(processor, rank.rankViewProcessor);
        rig.Frames(5);
        Assert.Equal(posts, peer.Posts.Count);

        // The top bar's back button goes the back key's way.
        rig.Tap(rank.topFrame!.Transform.Find("BackButton")!.Owner);
        Assert.False(rank.IsShow());
        Assert.True(Clear(rig).IsShow());
    }

    /// <summary>
    /// The answer succeeds but holds a bare string where an object is expected. The result then has
    /// no server figures, and no grade is shown at all, unlike a readable reply with an unknown
    /// grade, which shows F.
    /// </summary>
    [Fact]
    public void An_upload_answer_that_does_not_read_shows_the_plays_own_figures_without_a_grade_and_the_page_still_leads_on()
    {
        using var rig = new ResultRig();
        var peer = rig.StartPeers();
        peer.Handle("game.savePlayResult", _ => GameReply.Ok(System.Text.Json.Nodes.JsonValue.Create("saved")));
        rig.Start();
        rig.UntilResult();
        var page = Clear(rig);
        Assert.False(rig.Config.ProcResult!.ResultData!.HasServerFigures);
        Assert.All(page.view.ClearClassRootList, g => Assert.False(g.Target!.ActiveSelf));
        Assert.False(page.view.NewRecordRoot!.ActiveSelf);
        // Compared with the play's own combo, which is available without the server.
        Assert.Equal(rig.Config.ProcResult.ResultData.MaxCombo.ToString(System.Globalization.CultureInfo.InvariantCulture), page.view.MaxComboCount!.Text);
        rig.Until(() => !page.waitTransition, "the entry's end");
        rig.Tap(-380f, -300f);
        rig.Until(() => rig.CurrentId == GameDefine.ENUM_SCENE_MAIN_MENU2 && SceneManager.IsStated, "main menu");
    }

    [Fact]
    public void Song_selection_opens_the_main_menu_with_every_pack_closed()
    {
        using var rig = new ResultRig();
        rig.WritePack();
        rig.StartPeers();
        rig.Start();
        rig.UntilResult();
        // Checked before leaving, so that the closed pack at the end is known to be the menu's
        // doing and not a pack that was never open.
        Assert.True(rig.Disc.IsPackOpened);
        rig.Tap(-380f, -300f);
        rig.Until(() => rig.CurrentId == GameDefine.ENUM_SCENE_MAIN_MENU2 && SceneManager.IsStated, "main menu");
        Assert.Equal(0, DiscInfo.UsingPackList.Count);
        Assert.False(rig.Disc.IsPackOpened);
    }

    [Fact]
    public void A_replay_asks_for_a_new_start_and_opens_the_play_with_its_fourteen_parameters_behind_the_loading_screen()
    {
        using var rig = new ResultRig();
        rig.WritePack();
        var peer = rig.StartPeers();
        // Preferences outlive the rig, so the key is deleted in the finally block whatever the
        // outcome.
        Preferences.SetInt("InGameItemGauge", 1);
        try
        {
            rig.My.Option!.KeySound = true;
            rig.My.TotalPlayCount = 1;
            rig.Start();
            rig.UntilResult();
            rig.Tap(0f, -300f);
            rig.Until(() => rig.CurrentId == GameDefine.ENUM_SCENE_INGAME2 && SceneManager.IsStated, "play scene");
            // Batch 0 was the upload, so the replay's request is batch 1.
            Assert.Equal(["game.getPreviewPlayInfo", "game.getUserAsset"], rig.Batches[1]);
            // The third argument is 0 for a replay without a free pass; the refused replay below
            // sends 1.
            Assert.Equal(0, (int)peer.Posts[1].Calls[0].Params[2]!);
            // Compared by position, so a parameter that is added, dropped or moved breaks the
            // match. The play scene receives this same array.
            Assert.Equal<object?>(["seven", "", false, 0u, false, null, true, false, "", true, false, true, false, true], SceneManager.SceneParam!);
            // The eye-catch screen has taken over from the waiting indicator by the time the play
            // scene stands.
            Assert.True(LoadingEyecatchHolder.IsOpen);
            Assert.False(LoadingIndicator2.IsOpened);
            // The replay keeps the song's pack.
            Assert.True(rig.Disc.IsPackOpened);
        }
        finally
        {
            Preferences.DeleteKey("InGameItemGauge");
        }
    }

    /// <summary>
    /// Here the client and the server disagree. Locally the pass ends at 5000 with the server time
    /// at 1000, and the last pattern was chosen with a pass, so the replay asks for one. The answer
    /// says freePass false, which leads to the popup instead of the play.
    /// </summary>
    [Fact]
    public void A_replay_whose_pass_the_server_refuses_says_so_and_leads_to_the_main_menu()
    {
        using var rig = new ResultRig();
        var peer = rig.StartPeers();
        CGameSystem.Instance.userFreePassResponse = new GetUserFreePassResponse { EndTime = "5000", ServerTime = "1000" };
        rig.My.FreePass = new MyInfo.MyFreePass();
        GameStateManager.Instance.Bubble(new LastSelectedPatternUsePointState { FreePassActived = true });
        peer.Handle("game.getPreviewPlayInfo", _ => GameReply.Ok(GameAnswers.PlayStart(freePass: false)));
        try
        {
            rig.Start();
            rig.UntilResult();
            rig.Tap(0f, -300f);
            rig.Until(() => rig.Config.ScenePopupTrack.CurrentPopup is NewCommonPopup, "refusal");
            var box = (NewCommonPopup)rig.Config.ScenePopupTrack.CurrentPopup!;
            Assert.Equal("Pass expired", box.contentLabel!.Text);
            Assert.False(LoadingIndicator2.IsOpened);
            Assert.Equal(1, (int)peer.Posts[1].Calls[0].Params[2]!);
            // The popup holds the scene in place; its centre button is what starts the change to
            // the main menu.
            box.OnClickedCenter();
            rig.Until(() => rig.CurrentId == GameDefine.ENUM_SCENE_MAIN_MENU2 && SceneManager.IsStated, "main menu");
        }
        finally
        {
            // Held by the process-wide game system, so a pass left here would be visible to later
            // tests.
            CGameSystem.Instance.userFreePassResponse = null;
        }
    }

    [Fact]
    public void In_one_time_play_the_replay_is_greyed_and_does_nothing()
    {
        using var rig = new ResultRig();
        var peer = rig.StartPeers();
        rig.Start(oneTime: true);
        rig.UntilResult();
        var replay = Clear(rig).view.ReplayButton!;
        Assert.False(replay.enabled!.ActiveSelf);
        Assert.True(replay.disabled!.ActiveSelf);
        rig.Tap(0f, -300f);
        rig.Frames(10);
        // The single post is the upload, so the tap on the greyed button sent no request for a new
        // start.
        Assert.Single(peer.Posts);
        Assert.Equal(GameDefine.ENUM_SCENE_RESULT2, rig.CurrentId);
    }

    /// <summary>
    /// Covers a missing and a wrongly typed value at each index. The second row has a valid flag,
    /// so only its first value can raise, and the last row gives the number 1, which is not
    /// accepted as a bool.
    /// </summary>
    public static TheoryData<object?[], string> BadParams => new()
    {
        { [], "parameter 0" },
        { ["play", false], "parameter 0" },
        { [ResultRig.Play()], "parameter 1" },
        { [ResultRig.Play(), 1], "parameter 1" },
    };

    [Theory]
    [MemberData(nameof(BadParams))]
    public void Opening_parameters_without_the_play_or_the_flag_raise_naming_the_index(object?[] param, string named)
    {
        using var rig = new ResultRig();
        var e = Assert.Throws<ArgumentException>(() => new Result2SceneLoadingBlock().MakeSceneInitData(param));
        Assert.Contains(named, e.Message);
    }

    /// <summary>
    /// Without a download the picture is not asked of the file server, and here it is not found
    /// locally either. The empty texture must not hold back the upload, which still goes out once.
    /// </summary>
    [Fact]
    public void A_song_without_a_download_loads_its_eyecatch_from_its_files_and_a_missing_one_still_lets_the_upload_go()
    {
        using var rig = new ResultRig(download: false);
        var peer = rig.StartPeers();
        rig.Start();
        rig.UntilResult();
        Assert.Null(rig.Config.eyecatchCashed);
        Assert.Empty(rig.Files!.Requests);
        Assert.Single(peer.Posts);
    }

    /// <summary>A downloaded song whose picture the file server holds back until the returned gate opens.</summary>
    private static (DiscInfo Disc, ManualResetEventSlim Arrived, ManualResetEventSlim Gate, string Cached) Held(ResultRig rig, int id, string name)
    {
        // Marked as downloaded so that its picture is requested from the file server and can be
        // held there. The caller owns both returned events and disposes them.
        var disc = new DiscInfo(new Kvw.Data.Song { SongId = id, Name = name }, new SongDesc()) { IsDownloadContents = true };
        rig.Files!.Put(ResultRig.EyecatchPath + disc.FullEyecatchName, ResultRig.Eyecatch());
        // Not from an earlier run's cache file: the picture must be asked of the server.
        Kvw.Files.Downloads.WWWImage.RemoveFileCache(disc.FullEyecatchPath);
        var arrived = new ManualResetEventSlim();
        var gate = new ManualResetEventSlim();
        // Keeps the handler already installed and calls it first, so several songs can be held at
        // the same time. Each handler blocks only on its own picture's name.
        var before = rig.Files.OnRequest;
        rig.Files.OnRequest = path =>
        {
            before?.Invoke(path);
            if (path.EndsWith(disc.FullEyecatchName, StringComparison.Ordinal))
            {
                // Signals before blocking, so the test can tell that the request is in flight and
                // not merely queued.
                arrived.Set();
                gate.Wait(TimeSpan.FromSeconds(60));
            }
        };
        // The cache file's path lets a test see that a download has finished even when its answer
        // is dropped.
        return (disc, arrived, gate, Kvw.Files.Downloads.WWWImage.SaveDirPath + disc.FullEyecatchPath);
    }

    /// <summary>
    /// Two loads must stay unanswered: one replaced by a newer load, and one still running when the
    /// scene is left. Each callback adds its own word to the list, so a stale answer would show up
    /// as an extra entry.
    /// </summary>
    [Fact]
    public void An_eyecatch_answer_superseded_by_a_later_load_or_arriving_after_the_scene_is_dropped()
    {
        using var rig = new ResultRig();
        rig.StartPeers();
        rig.Start();
        rig.UntilResult();
        var answers = new List<string>();
        var (early, earlyArrived, earlyGate, earlyCached) = Held(rig, 8, "eight");
        var (late, lateArrived, lateGate, lateCached) = Held(rig, 9, "nine");
        using (earlyArrived)
        using (earlyGate)
        using (lateArrived)
        using (lateGate)
        {
            // A load held at the server, then a later one: only the later one is answered.
            Result2SceneConfig.LoadEyecatch(early, t => answers.Add("first"));
            // Without this wait the second load could start before the first had reached the
            // server, and nothing would be superseded in flight.
            Assert.True(earlyArrived.Wait(TimeSpan.FromSeconds(60)));
            Result2SceneConfig.LoadEyecatch(rig.Disc, t => answers.Add("second " + (t != null)));
            rig.UntilHeld(() => answers.Count > 0, "eye-catch");
            earlyGate.Set();
            // The file shows that the first download did complete. The frames after it give its
            // callback time to run, so the unchanged list means that the answer was dropped.
            rig.Until(() => File.Exists(earlyCached), "the superseded picture");
            rig.Frames(30);
            Assert.Equal(["second True"], answers);

            // A load held until the scene has been left: its answer is dropped.
            Result2SceneConfig.LoadEyecatch(late, t => answers.Add("late"));
            Assert.True(lateArrived.Wait(TimeSpan.FromSeconds(60)));
            // Leaves the scene while the third picture is still held, so its answer can only
            // arrive afterwards.
            rig.Tap(-380f, -300f);
            rig.UntilHeld(() => rig.CurrentId == GameDefine.ENUM_SCENE_MAIN_MENU2 && SceneManager.IsStated, "main menu");
            lateGate.Set();
            rig.Until(() => File.Exists(lateCached), "the late picture");
            rig.Frames(30);
            Assert.Equal(["second True"], answers);
        }
    }
}
