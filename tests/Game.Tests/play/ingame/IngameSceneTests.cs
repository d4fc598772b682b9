/*
 * Drives the play scene through simulated frames and checks its loading states, pause and
 * count-down, events and ways out. Most tests build an IngameRig, open the scene with the
 * test-mode parameters, run frames until it plays, then send events and compare the player's
 * state, the popup state, the older input lock and the HUD's recorded calls. Tests of leaving
 * outside the test mode open the scene the same way and clear TestMode afterwards. Scene manager,
 * lock and screen settings are static, so the class shares a collection and each rig cleans up on
 * disposal.
 */
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.rhythm.play;
using Kvw.Game.Tests.shell;
using Kvw.Play;
using Kvw.Shell;
using Kvw.Uikit;
using ScorePlayer.Base;
using VELMORAOSTRAFEL;
using S = Kvw.Play.IngameScene.INGAME_LOADING_STATE;
using P = Kvw.Play.IngameScene.INGAME_POPUP_STATE;

namespace Kvw.Game.Tests.play;

/// <summary>The play scene opened by the test mode: loading, the play loop, pause and count-down, events and exits.</summary>
[Collection(ShellCollection.Name)]
public sealed class IngameSceneTests
{
    [Fact]
    public void Test_mode_loads_on_a_worker_plays_from_the_eleventh_ready_frame_and_quits_at_the_end()
    {
        using var rig = new IngameRig();
        var screen = new RecordingEyecatch();
        // The recording screen and the indicator are in place before the scene opens, so that the
        // test can see the scene hide the one and close the other.
        LoadingEyecatchHolder.instance = screen;
        LoadingIndicator.Open(false, false);
        var readyFrames = 0;
        rig.Open(rig.TestParams(keySound: false));
        Assert.Equal(IngameScene.SCENE_ID, SceneManager.CurrentSceneId);
        // The wait also ends on any state ordered after Done, so the next assertion makes sure
        // that the count of ready frames starts in Done itself.
        Assert.True(rig.Until(() => rig.Scene.GetLoadingState() >= S.Done));
        Assert.Equal(S.Done, rig.Scene.GetLoadingState());
        // The frame that changes the state is counted too: ten frames end still in Done and the
        // eleventh ends in Playing.
        while (rig.Scene.GetLoadingState() == S.Done)
        {
            rig.Frame();
            readyFrames++;
        }
        Assert.Equal(11, readyFrames);
        Assert.Equal(["Loading>Loading", "Loading>LoadFinish", "LoadFinish>Done", "Done>Playing"], rig.Hud.States());
        Assert.False(screen.Shown);
        Assert.Equal(1f, screen.Progress[^1]);
        Assert.False(LoadingIndicator.IsOpen);

        var ld = rig.Scene.LD!;
        var player = ld.Player!;
        Assert.Equal(ScorePlayerBase.STATE.Playing, player.State);
        var rules = ld.PlayerProgram;
        Assert.True(rules.AntiGameover);
        Assert.Equal(0, rules.FeverLimit);
        Assert.Equal(2, rules.BreakShieldJudgement);
        Assert.False(rules.Vibration);
        // "d_nk00" is not a registered atlas: the rules hear none and the play goes on.
        Assert.Null(rules.NoteSkinAtlas);
        Assert.Equal(0, player.Calibration);
        Assert.Equal(KVBMarlPlayField.TimelineSyncBeat - 0.068f, ld.PlayerRenderer!.TIMELINE_SYNC_BEAT, 5);
        // With key sounds off, both tracks report and the player's own key sounds are disabled;
        // the next test shows the opposite setting.
        Assert.True(player.TrackInfo[KVBDefine.ENUM_NOTIFY_MOVIE_PLAY_TRACK].IsNotify);
        Assert.True(player.TrackInfo[KVBDefine.ENUM_NOTIFY_2TRACK_PLAY_TRACK].IsNotify);
        Assert.True(player.DisableKeySounds);
        // Both settings are switched off for the play: font map updates, and rotation to the
        // landscape side that is not in use.
        Assert.False(Lumo2UIFont.IsUpdateDynamicFontMap);
        Assert.False(Screen.AutorotateToLandscapeRight);

        // Reaching the end in test mode asks the host to quit instead of opening a result, so no
        // next scene is set afterwards.
        Assert.True(rig.Until(() => rig.Host.World.IsQuitRequested, 5000));
        Assert.True(player.End);
        Assert.True(screen.Closed);
        Assert.Equal(SceneManager.SCENEID_NONE, SceneManager.NextSceneId);
    }

    [Fact]
    public void Key_sounds_on_report_only_the_movie_track_and_a_suspension_in_Done_restarts_the_count()
    {
        using var rig = new IngameRig();
        rig.Open(rig.TestParams(keySound: true, startTick: 96));
        Assert.True(rig.Until(() => rig.Scene.GetLoadingState() >= S.Done));
        // Eight frames stay below the eleven that Done lasts, so the suspension falls inside the
        // count.
        for (var i = 0; i < 8; i++)
            rig.Frame();
        SceneManager.Suspend();
        rig.Scene.OnReady();
        SceneManager.Resume();
        var frames = 0;
        while (rig.Scene.GetLoadingState() == S.Done)
        {
            rig.Frame();
            frames++;
        }
        // A count that merely went on would need three more frames; the full eleven show that it
        // began again from zero.
        Assert.Equal(11, frames);
        var player = rig.Scene.GetPlayer()!;
        Assert.True(player.TrackInfo[KVBDefine.ENUM_NOTIFY_MOVIE_PLAY_TRACK].IsNotify);
        Assert.False(player.TrackInfo[KVBDefine.ENUM_NOTIFY_2TRACK_PLAY_TRACK].IsNotify);
        Assert.False(player.DisableKeySounds);
        // The start tick of 96 was handed over in the parameters, so the player may not stand
        // before it.
        Assert.True(player.CurTick >= 96);
    }

    [Fact]
    public void Pause_and_the_count_down_hold_the_player_and_the_older_lock_until_the_HUD_has_counted()
    {
        using var rig = new IngameRig(PlayPattern.Taps(4, 40));
        rig.Open(rig.TestParams());
        Assert.True(rig.UntilPlaying());
        var player = rig.Scene.GetPlayer()!;
        // Drops the loading reports, so that the later comparisons hold only the calls made by
        // pausing and resuming.
        rig.Hud.Calls.Clear();

        Assert.True(rig.Scene.OnEvent(IngameScene.EVENT_PAUSE));
        Assert.Equal(ScorePlayerBase.STATE.Paused, player.State);
        Assert.Equal(P.Pause, rig.Scene.GetPopupState());
        Assert.True(rig.Scene.LD!.IsPaused);
        // Pausing raises the older lock by one, and the first paused frame gives it back.
        Assert.Equal(1, SceneMarlOld.LockInputCount);
        rig.Frame();
        Assert.Equal(0, SceneMarlOld.LockInputCount);
        // A second pause while already paused must not reach the HUD again, hence the single
        // "Pause" in the list.
        rig.Scene.OnEventPause();
        Assert.Equal(["Pause"], rig.Hud.Calls);

        // The scene asks the HUD on each frame whether it still counts, so this flag decides how
        // long the count-down lasts.
        rig.Hud.Counting = true;
        Assert.True(rig.Scene.OnEvent(IngameScene.EVENT_RESUME));
        Assert.Equal(P.Continue, rig.Scene.GetPopupState());
        Assert.NotEqual(0, rig.Scene.LD.Count321SfxPlayHandle);
        Assert.Equal(1, SceneMarlOld.LockInputCount);
        var tick = player.CurTick;
        // Half a second of frames passes with the HUD counting; the player's tick must not move
        // and the state stays Paused.
        for (var i = 0; i < 30; i++)
            rig.Frame();
        Assert.Equal(ScorePlayerBase.STATE.Paused, player.State);
        Assert.Equal(tick, player.CurTick);
        // One frame after the HUD stops counting, the player runs again, and the lock, the popup
        // state and the handle of the count's sound are all cleared.
        rig.Hud.Counting = false;
        rig.Frame();
        Assert.Equal(ScorePlayerBase.STATE.Playing, player.State);
        Assert.Equal(P.None, rig.Scene.GetPopupState());
        Assert.Equal(0, SceneMarlOld.LockInputCount);
        Assert.Equal(0, rig.Scene.LD.Count321SfxPlayHandle);
        Assert.Equal(["Pause", "Resume", "StartCount", "FinishCount"], rig.Hud.Calls);
        // The frame that ended the count only resumed the player; the tick is compared after one
        // more.
        rig.Frame();
        Assert.True(player.CurTick > tick);
    }

    [Fact]
    public void Without_a_HUD_the_count_down_counts_as_ended_and_the_play_goes_on()
    {
        using var rig = new IngameRig(PlayPattern.Taps(4, 40));
        rig.Open(rig.TestParams(), withHud: false);
        Assert.True(rig.UntilPlaying());
        rig.Scene.OnEventPause();
        rig.Scene.OnEventResume();
        // No callback is attached, so nothing reports a running count and a single frame is enough
        // to resume.
        rig.Frame();
        Assert.Equal(ScorePlayerBase.STATE.Playing, rig.Scene.GetPlayer()!.State);
        Assert.Equal(P.None, rig.Scene.GetPopupState());
    }

    [Fact]
    public void Coming_back_from_the_background_always_lands_on_the_pause_page()
    {
        using var rig = new IngameRig(PlayPattern.Taps(4, 40));
        rig.Open(rig.TestParams());
        Assert.True(rig.UntilPlaying());
        var player = rig.Scene.GetPlayer()!;
        rig.Hud.Calls.Clear();

        // The player stops within the suspension itself, before any frame runs; the pause page is
        // checked after the return and one frame.
        SceneManager.Suspend();
        Assert.Equal(ScorePlayerBase.STATE.Paused, player.State);
        SceneManager.Resume();
        rig.Frame();
        Assert.Equal(P.Pause, rig.Scene.GetPopupState());

        // Now the suspension comes in the middle of a count-down, which has a sound playing and a
        // resume pending.
        rig.Hud.Counting = true;
        rig.Scene.OnEventResume();
        var count = rig.Scene.LD!.Count321SfxPlayHandle;
        SceneManager.Suspend();
        SceneManager.Resume();
        rig.Frame();
        Assert.Equal(P.Pause, rig.Scene.GetPopupState());
        // The count is abandoned: its handle is cleared and the sound it named is no longer valid,
        // so it cannot play on behind the pause page.
        Assert.Equal(0, rig.Scene.LD.Count321SfxPlayHandle);
        Assert.False(Kvw.Media.LLAudio.IsValid(count));
        Assert.Equal(ScorePlayerBase.STATE.Paused, player.State);
        // The interrupted count still reports its finish before the second pause, so a HUD that
        // opened its count-down on StartCount is told to close it.
        Assert.Equal(["Pause", "Resume", "StartCount", "FinishCount", "Pause"], rig.Hud.Calls);
    }

    [Fact]
    public void Events_restart_in_place_unless_one_time_and_the_back_key_is_consumed()
    {
        using var rig = new IngameRig(PlayPattern.Taps(4, 40));
        rig.Open(rig.TestParams(), others: [20]);
        Assert.True(rig.UntilPlaying());
        var player = rig.Scene.GetPlayer()!;
        // One simulated second of play gives the restart below some progress to undo.
        for (var i = 0; i < 60; i++)
            rig.Frame();
        rig.Hud.Calls.Clear();

        // The return value says whether the event was consumed, not whether it did something: back
        // and shop are swallowed while the play goes on, and an unknown number is refused.
        Assert.True(rig.Scene.OnEvent(Scene.EVENT_BACK));
        Assert.True(rig.Scene.OnEvent(IngameScene.EVENT_SHOP));
        Assert.False(rig.Scene.OnEvent(4242));
        Assert.Equal(ScorePlayerBase.STATE.Playing, player.State);

        // In one-time mode the restart is consumed as well, but the loading state stays Playing.
        rig.Scene.LD!.IsOneTimePlayMode = true;
        Assert.True(rig.Scene.OnEvent(IngameScene.EVENT_RESTART));
        Assert.Equal(S.Playing, rig.Scene.GetLoadingState());
        rig.Scene.LD.IsOneTimePlayMode = false;

        // Restarting from the pause page also shows that the popup state returns to None.
        rig.Scene.OnEventPause();
        rig.Hud.Calls.Clear();
        Assert.True(rig.Scene.OnEvent(IngameScene.EVENT_RESTART));
        Assert.True(rig.UntilPlaying());
        Assert.Same(player, rig.Scene.GetPlayer());
        // The restart passes through the loading states again, and the HUD hears Restart between
        // LoadFinish and Done. The same player object is reused, with its tick back near the
        // start.
        Assert.Equal(["Playing>Restart", "Restart>Loading", "Loading>LoadFinish", "Restart", "LoadFinish>Done", "Done>Playing"], rig.Hud.Calls);
        Assert.Equal(P.None, rig.Scene.GetPopupState());
        Assert.Equal(ScorePlayerBase.STATE.Playing, player.State);
        Assert.True(player.CurTick < 100);
    }

    [Fact]
    public void Outside_test_mode_the_end_opens_the_result_with_the_rules_play_data_and_a_guest_restarts_the_game()
    {
        using var rig = new IngameRig(PlayPattern.Taps(4, 2));
        rig.Open(rig.TestParams(), others: [20, 30]);
        Assert.True(rig.UntilPlaying());
        // The scene was opened by test parameters; clearing the flag now changes only how the play
        // ends.
        rig.Scene.TestMode = false;
        rig.Scene.LD!.IsOneTimePlayMode = true;
        var pack = rig.MountedPack();
        // The play data and the player are taken now, because the scene drops its loaded data when
        // it closes.
        var data = rig.Scene.LD.PlayerProgram.CurrentPlayData;
        var player = rig.Scene.GetPlayer()!;
        // Both conditions are needed: the first sees a change that is still pending, the second
        // one that has already gone through.
        Assert.True(rig.Until(() => SceneManager.NextSceneId != SceneManager.SCENEID_NONE || SceneManager.CurrentSceneId != IngameScene.SCENE_ID, 5000));
        Assert.False(rig.Host.World.IsQuitRequested);
        Assert.Equal(30, rig.Scene.NextsceneId);
        var param = SceneManager.SceneParam!;
        Assert.Same(data, param[0]);
        Assert.Equal(true, param[1]);

        // The result stops the play and closes the game player.
        Assert.True(rig.Until(() => SceneManager.CurrentSceneId == 30, 50));
        Assert.Equal(ScorePlayerBase.STATE.Closed, player.State);
        // A recording scene has no configuration to end the change: end it as the result's would.
        SceneManager.CloseScene();
        Assert.Null(rig.Scene.LD);
        Assert.Contains("30.Start", rig.Journal);
        // The result keeps the song's pack open, unlike the way to the menu in the next test.
        Assert.True(pack.IsPackOpened);
        Assert.True(LoadingIndicator.IsOpen);
    }

    [Fact]
    public async Task Leaving_for_the_menu_closes_every_song_pack_and_passes_the_menu_its_flag()
    {
        using var rig = new IngameRig(PlayPattern.Taps(4, 40));
        // Starting the peers resets process-wide web and login state, so it comes before the scene
        // opens. Being declared after the rig, they are also disposed before it.
        await using var peers = IngamePeers.Start(rig.Pattern.Build());
        rig.Open(rig.TestParams(), others: [20]);
        Assert.True(rig.UntilPlaying());
        rig.Scene.TestMode = false;
        var pack = rig.MountedPack();
        Assert.True(rig.Scene.OnEvent(IngameScene.EVENT_SELECTMUSIC));
        // Frames run until the menu is current, each after the peers have answered what was asked
        // before it.
        IngamePeers.Await(rig, () => SceneManager.CurrentSceneId == 20, "the menu");
        Assert.Equal([true], SceneManager.SceneParam!);
        Assert.False(pack.IsPackOpened);
        // Closing one pack would not be enough; the list of packs in use must be empty.
        Assert.Equal(0, DiscInfo.UsingPackList.Count);
    }

    [Fact]
    public void A_parameter_array_that_is_too_short_is_refused_and_the_change_dropped()
    {
        using var rig = new IngameRig();
        using var log = new LogCapture();
        // Nine of the eleven entries remain, one fewer than the ten the error message names.
        rig.Open(rig.TestParams()[..9]);
        Assert.Null(rig.Scene.LD);
        Assert.NotEqual(IngameScene.SCENE_ID, SceneManager.CurrentSceneId);
        // The refused change must leave nothing half done: no loaded data, no pending change and
        // no raised lock.
        Assert.Equal(SceneManager.CHANGE_STATE.None, SceneManager.ChangeState);
        Assert.True(log.Contains(LogLevel.Error, "10 play parameters"));
        Assert.Equal(0, SceneMarlOld.LockInputCount);
    }

    /// <summary>
    /// Everything after the first underscore is kept, further underscores included, so "x_a_b"
    /// gives "a_b" and then "d_a_b". A name without an underscore comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("i0_nk07", "d_nk07")]
    [InlineData("i0_nk00", "d_nk00")]
    [InlineData("x_a_b", "d_a_b")]
    [InlineData("plain", "plain")]
    public void The_note_skin_atlas_is_d_and_the_image_name_after_its_first_underscore(string sprite, string atlas) =>
        Assert.Equal(atlas, IngameScene.NoteSkinAtlasName(sprite));

    [Fact]
    public void The_configuration_drops_its_clone_suffix_only_inside_the_wrapper_scene()
    {
        using var rig = new IngameRig();
        // The rig's constructor registered this template, so it can be copied without opening the
        // play scene.
        var mold = (SceneObject)Kvw.Files.ResourcesLoader.Load(IngameScene.ResourcePath)!;
        var outside = SceneObject.Instantiate(mold);
        Assert.EndsWith("(Clone)", outside.Name);
        // A copy ends the scene change that is under way when it starts: this one must not.
        EngineObject.DestroyNow(outside);
        var journal = new List<string>();
        // A recording scene under number 31 is enough here, because the name depends on which
        // scene is current and not on its type.
        SceneManager.Open([new RecScene(31, journal)], 31, null);
        rig.Frame();
        Assert.Equal(31, SceneManager.CurrentSceneId);
        Assert.Equal("IngameScene", SceneObject.Instantiate(mold).Name);
    }

    /// <summary>
    /// Each case meets only one of the two conditions: a guest going to scene 20, and a player who
    /// is no guest going to scene 1.
    /// </summary>
    [Theory]
    [InlineData(20, true)]
    [InlineData(1, false)]
    public void A_guest_leaving_or_a_way_to_the_title_clears_the_history_and_restarts_the_application(int target, bool guest)
    {
        using var rig = new StartupRig();
        rig.Load();
        Assert.True(rig.FramesUntil(() => SceneManager.CurrentSceneId == 18, 300));
        var first = rig.Startup;
        // One entry is pushed so that the cleared history can be told from one that was empty all
        // along.
        Vantor.Foundation.SceneStack.Instance.Push(new Vantor.Foundation.SceneStackContext(20, null));
        Assert.Equal(1, Vantor.Foundation.SceneStack.Instance.Count);
        // The scene gets its loaded data by hand and is never opened, because GoNextScene is
        // called directly.
        var scene = new IngameScene { LD = new IngameScene.LoadedData { IsGuestMode = guest } };
        scene.GoNextScene(target, 0, [true]);
        // The old start-up object is destroyed, a different one takes its place, and the restart
        // flag is down again by then.
        Assert.True(first.IsDestroyed);
        Assert.False(Startup.IsRestart);
        Assert.Equal(0, Vantor.Foundation.SceneStack.Instance.Count);
        Assert.NotSame(first, rig.Startup);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("missing")]
    public void A_pattern_that_cannot_be_read_or_parsed_ends_in_Error_and_the_test_run_quits_naming_it(string kind)
    {
        using var rig = new IngameRig();
        using var log = new LogCapture();
        // The two cases fail at different steps: the seven bytes exist but are no pattern, while
        // the other path was never written.
        var path = kind == "garbage" ? rig.Write("bad.bytes", [1, 2, 3, 4, 5, 6, 7]) : rig.AudioFolder + "nowhere.bytes";
        rig.Open(rig.TestParams(path: path));
        Assert.True(rig.Until(() => rig.Scene.GetLoadingState() == S.Error, 3000));
        Assert.True(rig.Host.World.IsQuitRequested);
        Assert.True(log.Contains(LogLevel.Error, path));
        // The HUD hears only the first loading report, with no change to Error, so a HUD cannot
        // rely on that call to learn of the failure.
        Assert.Equal(["Loading>Loading"], rig.Hud.States());
    }

    [Fact]
    public void A_game_over_pauses_once_and_the_paused_frames_give_the_older_lock_back()
    {
        using var rig = new IngameRig(PlayPattern.Taps(4, 40));
        rig.Open(rig.TestParams());
        Assert.True(rig.UntilPlaying());
        rig.Hud.Calls.Clear();
        // The rules fail the play: the next frame sees it while the player still plays, and the same
        // frame's paused step already lowers the lock the game over raised.
        rig.Scene.GetPlayer()!.Gameover = true;
        rig.Frame();
        Assert.Equal(P.GameOver, rig.Scene.GetPopupState());
        Assert.Equal(ScorePlayerBase.STATE.Paused, rig.Scene.GetPlayer()!.State);
        Assert.Equal(["GameOver"], rig.Hud.Calls);
        Assert.Equal(0, SceneMarlOld.LockInputCount);
        // Font map updates, off during play, are on again once the game is over.
        Assert.True(Lumo2UIFont.IsUpdateDynamicFontMap);

        // After a game over, both a second game over and a pause are ignored: no HUD call, no
        // change of the popup state and no raised lock.
        rig.Scene.OnEventGameover();
        rig.Scene.OnEventPause();
        Assert.Equal(["GameOver"], rig.Hud.Calls);
        Assert.Equal(P.GameOver, rig.Scene.GetPopupState());
        Assert.Equal(0, SceneMarlOld.LockInputCount);
        // Each paused frame gives back one level, so two raises go 2, 1, 0, and the third frame
        // leaves the count at 0 instead of taking it below.
        SceneMarlOld.LockInput(true);
        SceneMarlOld.LockInput(true);
        rig.Frame();
        Assert.Equal(1, SceneMarlOld.LockInputCount);
        rig.Frame();
        rig.Frame();
        Assert.Equal(0, SceneMarlOld.LockInputCount);
    }

    /// <summary>
    /// The flags name the side that must be off: held in LandscapeLeft, only the right side is
    /// forbidden, while in Portrait both landscape sides are.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.LandscapeLeft, false, true)]
    [InlineData(ScreenOrientation.LandscapeRight, true, false)]
    [InlineData(ScreenOrientation.Portrait, true, true)]
    public void Locking_the_rotation_keeps_only_the_current_landscape_side_and_unlocking_restores_all_four(
        ScreenOrientation orientation, bool leftForbidden, bool rightForbidden)
    {
        var scene = new IngameScene();
        Screen.Orientation = orientation;
        Screen.AutorotateToLandscapeLeft = true;
        Screen.AutorotateToLandscapeRight = true;
        Screen.AutorotateToPortrait = true;
        // Upside down starts out false, so unlocking can be seen to restore the earlier values
        // instead of switching all four on.
        Screen.AutorotateToPortraitUpsideDown = false;
        try
        {
            scene.LockAutoRotation(true);
            Assert.Equal(!leftForbidden, Screen.AutorotateToLandscapeLeft);
            Assert.Equal(!rightForbidden, Screen.AutorotateToLandscapeRight);
            Assert.False(Screen.AutorotateToPortrait);
            scene.LockAutoRotation(false);
            Assert.True(Screen.AutorotateToLandscapeLeft && Screen.AutorotateToLandscapeRight && Screen.AutorotateToPortrait);
            Assert.False(Screen.AutorotateToPortraitUpsideDown);
        }
        finally
        {
            // These settings are static, so they are put back even when an assertion fails.
            Screen.Orientation = ScreenOrientation.LandscapeLeft;
            Screen.AutorotateToPortrait = false;
        }
    }

    /// <summary>
    /// Without video the play field shows the loading screen's eye-catch behind the notes, over the whole
    /// background box; with video the picture stays hidden for the movie.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_eye_catch_fills_the_background_box_exactly_when_the_play_has_no_video(bool videoMode)
    {
        using var rig = new IngameRig();
        // The rig's screen draws nothing by itself: it is given the root and camera the game's screen has.
        var screen = Lumo2Screen.Inst!;
        screen.RootTrans!.Owner.AddComponent<Lumo2UIRoot>();
        var camera = screen.Camera!;
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        // The picture has one colour throughout, so any point sampled from it gives the same value
        // however it is stretched.
        var eyecatch = new Texture2D(16, 9);
        var orange = new Color32(230, 120, 40, 255);
        for (var y = 0; y < 9; y++)
        {
            for (var x = 0; x < 16; x++)
                eyecatch.SetPixel32(x, y, orange);
        }
        eyecatch.Apply();
        // Set before the scene opens, so that the picture is there when the play field is built.
        LoadingEyecatchHolder.eyecatch = eyecatch;
        var param = rig.TestParams();
        // TestParams builds a new array on each call, so changing this entry affects only this
        // case.
        param[IngameScene.N_IDX_VIDEO_MODE] = videoMode;
        rig.Open(param);
        Assert.True(rig.UntilPlaying());
        rig.Frame();
        var bg = rig.Scene.LD!.PlayerRenderer!.Bg!;
        Assert.Equal(!videoMode, bg.Owner.ActiveSelf);
        Assert.Same(videoMode ? null : eyecatch, bg.mainTexture);

        // Points just inside each corner of the box, away from the lanes and the bar.
        var r = rig.Scene.LD.PlayerConfig!.SCREEN_RECT;
        var frame = rig.Host.CaptureFrame(PlayHarness.ScreenWidth, PlayHarness.ScreenHeight);
        var inset = 6f;
        foreach (var (px, py) in new[] { (r.left + inset, r.top + inset), (r.right - inset, r.top + inset), (r.left + inset, r.bottom - inset), (r.right - inset, r.bottom - inset) })
        {
            // The box is measured from the top and the image's rows from the bottom, so y is
            // flipped: 6 pixels below the top is row Height - 7.
            var c = frame.GetPixel32((int)px, frame.Height - 1 - (int)py);
            // Each channel may differ by up to 7, which allows for rounding in drawing but still
            // tells the orange from the black background.
            var shown = Math.Abs(c.r - orange.r) < 8 && Math.Abs(c.g - orange.g) < 8 && Math.Abs(c.b - orange.b) < 8;
            // Exactly one of the two must be true: the picture is seen without video, or the play
            // has video and it is not seen.
            Assert.True(shown != videoMode, "(" + px + ", " + py + ") is " + c);
        }
    }
}
