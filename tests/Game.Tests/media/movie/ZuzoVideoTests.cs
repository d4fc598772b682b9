/*
 * Tests the life of a video, from opening the plugin through playback to disposal. Each test
 * builds a MovieRig first and opens ZuzoInterface, with the number of videos it has room for,
 * before any video is created. The rig's host then runs updates, which advance the frame, upload
 * the planes and report state changes, so the assertions depend on exact update counts. The
 * managed list, the Android call log and the detach order are static, so tests clear them or look
 * only at what they added.
 */
using Kvw.Engine;
using Kvw.Peers;
using Vantor.Foundation.Movie;

namespace Kvw.Game.Tests.media.movie;

[Collection(MovieCollection.Name)]
public sealed class ZuzoVideoTests
{
    private static string Uri(string path) => "file://" + path;

    [Fact]
    public void Without_ffmpeg_the_plugin_does_not_open_and_no_video_is_made()
    {
        using var rig = new MovieRig();
        rig.UseTools(new VideoTools { FfprobePath = "/nonexistent/ffprobe" });

        Assert.False(ZuzoInterface.Open(1));
        var c = MovieFactory.Create(MovieFactory.SelectMode.PREFER_ZUZO, null, Uri(TestMovies.Make("testsrc", 6, ".webm")), false, false, 0, false, null);

        Assert.Null(c);
        // The text stops at the minus sign, so a negative code of any value matches.
        Assert.True(rig.Log.Contains(LogLevel.Warning, "Zuzo.Open(1) = -"));
        Assert.Equal(["SRC-1"], rig.Log.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.StartsWith("SRC", StringComparison.Ordinal)).Select(e => e.Message));
    }

    [Fact]
    public void A_missing_or_undecodable_file_gives_a_negative_source()
    {
        using var rig = new MovieRig();
        Assert.True(ZuzoInterface.Open(1));
        var junk = rig.Dir.Write("junk.webm", "no movie here"u8.ToArray());

        Assert.Null(ZuzoVideo.CreateVideo(Uri(junk), false, false, 0, null));
        Assert.Null(ZuzoVideo.CreateVideo(Uri(junk + ".gone"), false, false, 0, null));
        Assert.Null(ZuzoVideo.CreateVideo(null, false, false, 0, null));

        // Each of the three failures logs its own warning, and none leaves an entry in the managed
        // list.
        Assert.Equal(3, rig.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("SRC-", StringComparison.Ordinal)));
        Assert.Empty(ZuzoInterface.ManagedVideoList);
    }

    [Fact]
    public void With_room_for_one_a_second_video_fails_until_the_first_is_disposed()
    {
        using var rig = new MovieRig();
        Assert.True(ZuzoInterface.Open(1));
        var movie = Uri(TestMovies.Make("testsrc", 6, ".webm"));
        var first = ZuzoVideo.CreateVideo(movie, false, false, 0, null)!;

        Assert.Null(ZuzoVideo.CreateVideo(movie, false, false, 0, null));
        Assert.True(rig.Log.Contains(LogLevel.Warning, "SRC" + Zuzo2Library.ErrorNoRoom));
        // Open(1) has room for a single video, and disposing the first gives its place back.
        first.Dispose();
        using var second = ZuzoVideo.CreateVideo(movie, false, false, 0, null);

        Assert.NotNull(second);
    }

    [Fact]
    public void A_new_video_has_its_planes_and_reports_playing_once_on_the_update_after_the_change()
    {
        using var rig = new MovieRig();
        Assert.True(ZuzoInterface.Open(1));
        var states = new List<int>();
        using var v = ZuzoVideo.CreateVideo(Uri(TestMovies.Make("testsrc", 12, ".webm", 63, 35)), false, false, 0, (_, s) => states.Add(s))!;

        Assert.Equal((-1, 101, true), (v.Frame, v.State, v.IsValid));
        // 12 frames at 30 a second last 0.4 s. The chroma planes halve the odd size rounding up:
        // 63 becomes 32 and 35 becomes 18.
        Assert.Equal((63u, 35u, 30.0, 0.4), (v.VideoWidth, v.VideoHeight, v.Fps, v.LengthInSeconds));
        Assert.Equal([(63, 35), (32, 18), (32, 18)], Enumerable.Range(0, 3).Select(i => (v.GetTexture(i)!.Width, v.GetTexture(i)!.Height)));
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(TextureFormat.Alpha8, v.GetTexture(i)!.Format));
        Assert.Same(v, Assert.Single(ZuzoInterface.ManagedVideoList));

        // Neither Resume nor Pause takes a video that was not started out of the stop state.
        v.Resume();
        v.Pause();
        Assert.Equal(ZuzoVideo.ZUZO_PLAY_STATE_STOP, ZuzoNative.zuzo_player_state(v.PlayerId));
        v.Play();
        // Play does not run the callback itself; the next update does.
        Assert.Empty(states);
        rig.Host.RunFrame();
        Assert.Equal([102], states);
        v.Resume();
        rig.Host.RunFrames(3);
        Assert.Equal([102], states);
        Assert.True(v.Playing);

        // At two updates a frame the 12 frames last 24 updates, so 40 more run well past the end,
        // yet 104 is reported once.
        rig.Host.RunFrames(40);
        Assert.Equal([102, 104], states);
        Assert.True(v.IsEnd);
    }

    [Fact]
    public void The_render_step_uploads_the_frame_shown_into_the_three_planes()
    {
        using var rig = new MovieRig();
        Assert.True(ZuzoInterface.Open(1));
        var movie = TestMovies.Make("smptebars", 12, ".webm", 63, 35);
        var reference = TestMovies.Decode(movie, "yuv420p");
        using var v = ZuzoVideo.CreateVideo(Uri(movie), true, false, 0, null)!;

        // Update 1 shows frame 0; each two updates of 1/60 s move one frame on.
        rig.Host.RunFrames(7);

        // Updates 1 and 2 show frame 0, 3 and 4 frame 1, 5 and 6 frame 2, so the seventh shows
        // frame 3.
        var frame = 3;
        // A yuv420p picture is luma followed by two chroma planes: 2205 + 2 * 576 = 3357 bytes, so
        // frame 3 starts at byte 10071.
        var size = (63 * 35) + (2 * 32 * 18);
        var offsets = new[] { 0, 63 * 35, (63 * 35) + (32 * 18) };
        for (var plane = 0; plane < 3; plane++)
        {
            var t = v.GetTexture(plane)!;
            for (var row = 0; row < t.Height; row++)
            {
                var expected = reference.AsSpan((frame * size) + offsets[plane] + (row * t.Width), t.Width);
                // The texture holds its bottom row first and the decoded picture its top row, so
                // luma row 0 is found at 34 * 63 = 2142.
                var actual = t.GetRawTextureData().AsSpan((t.Height - 1 - row) * t.Width, t.Width);
                Assert.True(expected.SequenceEqual(actual), "plane " + plane + " row " + row);
            }
        }
        Assert.True(v.IsUpdated || v.Frame > 0);
    }

    [Fact]
    public void The_render_event_id_keeps_the_low_eight_bits_of_the_renderer()
    {
        using var rig = new MovieRig();
        Assert.True(ZuzoInterface.Open(1));
        using var v = ZuzoVideo.CreateVideo(Uri(TestMovies.Make("testsrc", 6, ".webm")), false, false, 0, null)!;
        // Kept so that the real id is back in place before the using disposes the video.
        var realId = v.RendererId;

        v.RendererId = 300;
        v.OnLateUpdate();
        rig.Host.RunFrame();
        v.RendererId = realId;

        // 300 is 256 + 44, and its low byte 44 is 0x2C, the last byte of the event id, so 300 and
        // 44 give the same event.
        Assert.Equal(0x719C0A2C, ZuzoVideo.UploadEventId(300));
        Assert.Equal(ZuzoVideo.UploadEventId(44), ZuzoVideo.UploadEventId(300));
        Assert.Contains(0x719C0A2C, Zuzo2Library.ReceivedEvents);
    }

    [Fact]
    public void StopAll_with_dispose_disposes_every_video_last_first()
    {
        using var rig = new MovieRig();
        Assert.True(ZuzoInterface.Open(2));
        // The order list is static and may still hold names from another test.
        RecordingAttacher.Order.Clear();
        var movie = Uri(TestMovies.Make("testsrc", 6, ".webm"));
        var first = ZuzoVideo.CreateVideo(movie, true, false, 0, null)!;
        var second = ZuzoVideo.CreateVideo(movie, true, false, 0, null)!;
        first.Attacher = new SceneObject("first").AddComponent<RecordingAttacher>();
        second.Attacher = new SceneObject("second").AddComponent<RecordingAttacher>();
        rig.Host.RunFrame();
        // Read while the videos live: disposal sets the player ids to -1, and the processes could
        // no longer be looked up by them.
        var pids = new[] { Zuzo2Library.PlayerProcessId(first.PlayerId), Zuzo2Library.PlayerProcessId(second.PlayerId) };

        ZuzoInterface.StopAll(true);

        Assert.Equal(["second", "first"], RecordingAttacher.Order);
        Assert.Empty(ZuzoInterface.ManagedVideoList);
        Assert.Equal(0, Zuzo2Library.OpenPlayerCount);
        Assert.All(pids, pid => Assert.True(MovieRig.Gone(pid)));
    }

    [Fact]
    public void A_disposed_video_reads_minus_one_and_a_second_dispose_does_nothing()
    {
        using var rig = new MovieRig();
        Assert.True(ZuzoInterface.Open(1));
        var v = ZuzoVideo.CreateVideo(Uri(TestMovies.Make("testsrc", 6, ".webm")), true, false, 0, null)!;
        var attacher = new SceneObject("a").AddComponent<RecordingAttacher>();
        v.Attacher = attacher;
        var luma = v.GetTexture(0)!;

        v.Dispose();
        v.Dispose();
        v.Play();

        Assert.Equal((-1.0, -1.0, false, false), (v.Time, v.NormalizedTime, v.Playing, v.IsValid));
        Assert.Equal((-1, -1, -1), (v.SourceId, v.PlayerId, v.RendererId));
        // One detach for two disposals shows that the second did nothing.
        Assert.Equal(["detach"], attacher.Calls);
        Assert.False(luma.IsAlive);
        Assert.Empty(ZuzoInterface.ManagedVideoList);
    }

    [Fact]
    public void A_decoder_failing_in_play_ends_its_player()
    {
        using var rig = new MovieRig();
        using var tools = new FakeDecoder();
        var (w, h) = (64, 36);
        // The decoder stops after three whole pictures of 64 * 36 + 2 * 32 * 18 = 3456 bytes,
        // 10368 in all.
        rig.UseTools(new VideoTools { FfmpegPath = tools.CutOff(3 * ((w * h) + (2 * 32 * 18))) });
        Assert.True(ZuzoInterface.Open(1));
        var states = new List<int>();
        using var v = ZuzoVideo.CreateVideo(Uri(TestMovies.Make("testsrc", 30, ".webm")), true, false, 0, (_, s) => states.Add(s))!;

        // 20 updates would only reach frame 9 of 30, so the end state comes from the failure and
        // not from the movie's length.
        rig.Host.RunFrames(20);

        Assert.Equal([102, 104], states);
        Assert.True(rig.Log.Contains(LogLevel.Warning, "cut off on purpose"));
    }

    [Fact]
    public void Open_and_close_hand_the_asset_manager_to_the_android_side_and_back()
    {
        using var rig = new MovieRig();
        // The call log is static and grows, so only entries past this count belong to this test.
        var before = ZuzoEnvClass.Calls.Length;

        Assert.True(ZuzoInterface.Open(1));
        ZuzoInterface.Close();

        Assert.Equal(["loadAssetManager(android.content.res.AssetManager)", "unloadAssetManager()"], ZuzoEnvClass.Calls[before..]);
        Assert.False(ZuzoInterface.IsOpen);
    }
}
