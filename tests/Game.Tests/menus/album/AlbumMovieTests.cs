/*
 * Checks the album's movie page, where a video runs beside the song's sound as a separate audio
 * source. AlbumRig.WithVideo installs the video and a matching pack before Start, OpenMovie
 * reaches the page by touch, and Play advances frames together with their share of mixed sound,
 * which keeps both on one clock. The tests follow the page through its overlay, view modes,
 * suspension and the ways it ends. One theory calls SyncAudio directly to pin its tolerance, and
 * another checks the credits text alone.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.menus.song_select;
using Kvw.Game.Tests.shell;
using Kvw.Media;
using Kvw.Menus;
using Kvw.Shell;
using Qorv;
using Vantor.Foundation.Movie;
using Mode = Kvw.Menus.Album2MoviePage.ViewMode;

namespace Kvw.Game.Tests.menus.album;

/// <summary>The album's movie page: one song's video with the song's own sound, kept in step, and its overlay.</summary>
[Collection(ShellCollection.Name)]
public sealed class AlbumMovieTests
{
    /// <summary>
    /// Matches AlbumRig.Play, which mixes a sixtieth of a second of sound per frame, so seconds
    /// times this value gives the frames to play.
    /// </summary>
    private const int FramesPerSecond = 60;

    private static SongSpec[] Catalogue =>
    [
        new SongSpec(1, "Delta") { Owned = true, Installed = true },
        new SongSpec(2, "Alpha") { Owned = true, Installed = true },
    ];

    [Fact]
    public void A_webm_video_plays_on_a_quad_with_its_song_heard_in_step_a_tap_shows_the_overlay_for_five_seconds_and_its_end_returns_to_the_jukebox()
    {
        using var rig = new AlbumRig(Catalogue);
        // Eight seconds of video, so the overlay's five fit inside it.
        rig.WithVideo(1, ".webm", 240, 9);
        rig.Start();
        rig.OpenMovie(1);
        var movie = rig.Movie;
        // Opening the movie hides the jukebox page, stops the jukebox so two sounds do not
        // overlap, and turns off running in the background.
        Assert.False(rig.Page.Owner.ActiveSelf);
        Assert.False(rig.Config.kvAudioPlayerWrap!.IsPlaying);
        Assert.False(Application.RunInBackground);

        rig.Play(6);
        var video = Assert.IsType<ZuzoVideo>(movie.BackgroundVideo);
        Assert.True(video.Playing);
        var quad = movie.attachedVideoRenderQuad!;
        Assert.Same(movie.Transform, quad.Transform.Parent);
        // The normal area keeps 16:9 by its height on a 16:9 screen.
        Assert.Equal(new Vector3(960, 540, 1), quad.Transform.LocalScale);
        Assert.Equal(SourceState.Playing, LLAudio.GetState(movie.AudioPCMPlayId));
        Assert.InRange(rig.Loudness(), 0.05, 1.0);
        Assert.False(movie.view.ViewRootObjects[0]!.ActiveSelf);

        rig.Main.Tap(0f, 100f);
        Assert.True(movie.view.ViewRootObjects[0]!.ActiveSelf);
        Assert.Equal(("Delta", "Music artist by by Delta"), (movie.view.Song!.Text, movie.view.Composer!.Text));
        var root = ((SceneMarl)SceneManager.GetCurrentScene()!).SceneObject!;
        GoldenImage.AssertMatches("menus_album_movie", rig.Main.Capture());

        // Five seconds from the tap, counted on the simulated clock.
        rig.Play((4 * FramesPerSecond) + 50);
        // 4 * 60 + 50 is 290 frames, about 4.83 s after the tap, so the overlay is still up. The
        // next 20 make 310 frames, about 5.17 s, which is past the limit.
        Assert.True(movie.view.ViewRootObjects[0]!.ActiveSelf);
        rig.Play(20);
        Assert.False(movie.view.ViewRootObjects[0]!.ActiveSelf);
        // Played in step, the sound was never moved.
        Assert.Equal(0, rig.SoughtCount);

        // A tap toggles the overlay: the first of these shows it and the second hides it without
        // waiting for the five seconds. The third tap below brings it back so that its mode button
        // can be touched.
        rig.Main.Tap(0f, 100f);
        rig.Main.Tap(0f, 100f);
        Assert.False(movie.view.ViewRootObjects[0]!.ActiveSelf);
        rig.Main.Tap(0f, 100f);
        rig.TapMovie("Overlay/ViewMode");
        Assert.Equal(Mode.FULL, movie.currentMode);
        // The same quad is resized: 720 * 16 / 9 is 1280 in full mode, against 540 * 16 / 9 = 960
        // in normal mode.
        Assert.Equal(new Vector3(1280, 720, 1), quad.Transform.LocalScale);
        Assert.Equal((false, true), (movie.view.NormalModeObjects[0]!.ActiveSelf, movie.view.FullModeObjects[0]!.ActiveSelf));

        // Kept because the page resets its own id to 0 when it closes, and the source's state must
        // still be asked for afterwards.
        var playId = movie.AudioPCMPlayId;
        // The video lasts eight seconds and its sound nine, so it is the video's end that closes
        // the page.
        Settled.Until(rig.Main.Host, () => rig.Play(1), () => !movie.Owner.ActiveSelf, "the video's end");
        Assert.True(rig.Page.Owner.ActiveSelf);
        Assert.Null(movie.BackgroundVideo);
        Assert.Empty(ZuzoInterface.ManagedVideoList);
        // The quad is checked only after one more frame has run, unlike the video, which is
        // already gone when the page closes.
        rig.Main.Frames();
        Assert.True(quad.IsDestroyed);
        Assert.NotEqual(SourceState.Playing, LLAudio.GetState(playId));
        Assert.Equal(0, movie.AudioPCMPlayId);
    }

    [Fact]
    public void An_engine_player_video_attaches_no_quad_its_mode_button_only_remembers_the_mode_and_the_back_key_returns_to_the_jukebox()
    {
        using var rig = new AlbumRig(Catalogue);
        rig.WithVideo(1, ".mp4", 120, 5);
        rig.Start();
        rig.OpenMovie(1);
        var movie = rig.Movie;
        // The number of frames this player needs before it starts is not fixed, so the test plays
        // one at a time until it reports playing.
        Settled.Until(rig.Main.Host, () => rig.Play(1), () => movie.BackgroundVideo is { Playing: true }, "the engine player to play");
        Assert.Equal(MovieDriverType.MARL, movie.BackgroundVideo!.DriverType);
        rig.Play(3);
        Assert.InRange(rig.Loudness(), 0.05, 1.0);

        rig.Main.Tap(0f, 100f);
        rig.TapMovie("Overlay/ViewMode");
        Assert.Equal(Mode.FULL, movie.currentMode);
        // Without a quad there is nothing to resize. The mode is stored as FULL, but the normal
        // mode's objects stay shown, unlike with the webm video.
        Assert.Null(movie.attachedVideoRenderQuad);
        Assert.Equal((true, false), (movie.view.NormalModeObjects[0]!.ActiveSelf, movie.view.FullModeObjects[0]!.ActiveSelf));

        var playId = movie.AudioPCMPlayId;
        rig.Main.Back();
        Assert.False(movie.Owner.ActiveSelf);
        Assert.True(rig.Page.Owner.ActiveSelf);
        Assert.Null(movie.BackgroundVideo);
        Assert.NotEqual(SourceState.Playing, LLAudio.GetState(playId));
    }

    /// <summary>The sound at 0.75 s against a video at the given time: more than a tenth apart moves it.</summary>
    [Theory]
    [InlineData(0.75, false)]
    [InlineData(0.65, false)]
    [InlineData(0.85, false)]
    [InlineData(0.64, true)]
    [InlineData(0.86, true)]
    public void The_sound_follows_the_video_only_when_more_than_a_tenth_of_a_second_apart(double videoTime, bool seeks)
    {
        using var rig = new AlbumRig(Catalogue);
        rig.WithVideo(1, ".webm", 60, 3);
        rig.Start();
        rig.OpenMovie(1);
        rig.Play(3);
        var id = rig.Movie.AudioPCMPlayId;
        LLAudio.SetSecTime(id, 0.75f);
        // Confirms the starting position exactly, since each row's distance is measured from 0.75
        // s.
        Assert.Equal(0.75f, LLAudio.GetSecTime(id));
        // Taken after the sound has been positioned, so the difference below counts only the seeks
        // made by SyncAudio.
        var before = rig.SoughtCount;

        // Times of 0.65 and 0.85 are 0.10 s away and leave the sound alone, while 0.64 and 0.86
        // are 0.11 s away and move it. The return value must report the same decision.
        Assert.Equal(seeks, rig.Movie.SyncAudio(videoTime));

        Assert.Equal(seeks ? 1 : 0, rig.SoughtCount - before);
        Assert.Equal(seeks ? videoTime : 0.75, LLAudio.GetSecTime(id), 3);
    }

    [Fact]
    public void Suspended_on_the_movie_page_video_and_sound_pause_without_a_thread_resume_together_and_end_with_the_scene()
    {
        using var rig = new AlbumRig(Catalogue);
        rig.WithVideo(1, ".webm", 120, 5);
        rig.Start();
        rig.OpenMovie(1);
        rig.Play(6);
        var movie = rig.Movie;
        var video = movie.BackgroundVideo!;
        var id = movie.AudioPCMPlayId;

        SceneManager.Suspend();
        // The jukebox page starts a thread when suspended, but the movie page must not, because
        // its sound pauses with the video.
        Assert.False(rig.Config.IsAudioThreadRunning);
        Assert.True(video.Paused);
        Assert.Equal(SourceState.Paused, LLAudio.GetState(id));
        var at = video.Time;
        // Half a second of frames goes by while suspended, and the video's time must not move at
        // all.
        rig.Play(30);
        Assert.Equal(at, video.Time);
        Assert.True(rig.Loudness() < 0.01);

        SceneManager.Resume();
        rig.Play(2);
        Assert.True(video.Playing);
        Assert.Equal(SourceState.Playing, LLAudio.GetState(id));
        Assert.False(rig.Config.IsAudioThreadRunning);
        Assert.InRange(rig.Loudness(), 0.05, 1.0);

        // The scene goes with the page still shown: its video and sound go with it.
        ((SceneMarl)SceneManager.GetCurrentScene()!).OpenScene(GameDefine.ENUM_SCENE_MAIN_MENU2, true, null);
        rig.Main.Settle();
        Assert.Equal(GameDefine.ENUM_SCENE_MAIN_MENU2, rig.Main.CurrentId);
        Assert.Empty(ZuzoInterface.ManagedVideoList);
        // Either the source has stopped or its id is no longer in use, so the test only rules out
        // the two states that would mean it is still held.
        Assert.DoesNotContain(LLAudio.GetState(id), new[] { SourceState.Playing, SourceState.Paused });
    }

    /// <summary>
    /// The artist is named when it differs from the composer, otherwise the composer is. The two
    /// spellings of René, one with a single accented character and one with a combining accent,
    /// count as the same name, and the composer's spelling is shown. The video maker follows after
    /// a comma, or stands alone when there is no other name.
    /// </summary>
    [Theory]
    [InlineData("", "", "", "")]
    [InlineData("Kai", "", "", "Composed by Kai")]
    [InlineData("", "Mira", "", "Music artist by Mira")]
    [InlineData("Kai", "Mira", "", "Music artist by Mira")]
    [InlineData("Kai", "Kai", "", "Composed by Kai")]
    [InlineData("Ren\u00e9", "Rene\u0301", "", "Composed by Ren\u00e9")]
    [InlineData("Kai", "Mira", "Vio", "Music artist by Mira, Visualized by Vio")]
    [InlineData("Kai", "", "Vio", "Composed by Kai, Visualized by Vio")]
    [InlineData("", "", "Vio", "Visualized by Vio")]
    public void The_credits_name_the_composer_or_a_different_artist_then_the_video_maker(string composedBy, string artist, string visualizedBy, string expected) =>
        Assert.Equal(expected, Album2MoviePageView.Credits(composedBy, artist, visualizedBy));
}
