/*
 * Checks VideoPlayer inside a running world: preparing, playing, looping, seeking, failing,
 * drawing on the camera planes and ending its ffmpeg. A test creates its HeadlessHost first, then
 * a player through NewPlayer, and moves time on by running host frames. On the simulated clock a
 * host frame lasts 1/60 s, so each frame of a 30 per second movie is due for two of them. A
 * VideoTools shared on the world replaces the programs and has to be set before the player
 * prepares. Pictures are compared with ffmpeg's own decode of the movie.
 */
using System.Numerics;
using Kvw.Engine.Tests.Rendering;
using Kvw.Peers;

namespace Kvw.Engine.Tests.Video;

public sealed class VideoPlayerTests
{
    private static VideoPlayer NewPlayer(string movie, string name = "video")
    {
        var p = new SceneObject(name).AddComponent<VideoPlayer>();
        p.PlayOnAwake = false;
        p.Url = "file://" + movie;
        return p;
    }

    [Fact]
    public void Prepared_on_the_next_frame_then_shows_the_last_frame_due_and_ends_once()
    {
        using var host = new HeadlessHost();
        var p = NewPlayer(TestMovies.Make("testsrc", 12));
        var events = new List<string>();
        p.PrepareCompleted += _ => events.Add("prepared");
        p.Started += _ => events.Add("started");
        p.LoopPointReached += _ => events.Add("end");
        p.SendFrameReadyEvents = true;
        p.FrameReady += (_, f) => events.Add("frame " + f);

        p.Prepare();
        host.RunFrame();
        Assert.True(p.IsPrepared);
        Assert.Equal((64u, 36u, 12ul, 30f), (p.Width, p.Height, p.FrameCount, p.FrameRate));

        p.Play();
        // Four host frames bring the clock to 4/60 s, where frame 4 / 60 x 30 = 2 is due.
        host.RunFrames(4);
        Assert.Equal(["prepared", "started", "frame 0", "frame 1", "frame 2"], events);

        // 12 frames at 30 per second last 0.4 s: 24 frames of 1/60 s.
        host.RunFrames(40);
        Assert.Equal(1, events.Count(e => e == "end"));
        Assert.Equal(1, events.Count(e => e == "started"));
        Assert.False(p.IsPlaying);
        // At its end the player stays on the last frame, index 11, and does not go back to 0.
        Assert.Equal(11, p.Frame);
    }

    [Fact]
    public void On_the_real_clock_preparation_arrives_on_the_main_thread_and_frames_follow_the_wall_clock()
    {
        // The real clock reads a wall moved by hand; the workers are waited for on their own signals.
        var wall = new Frame.HandMovedWall();
        using var host = new HeadlessHost(realClock: true, wallClock: wall);
        var p = NewPlayer(TestMovies.Make("testsrc", 60));
        var preparedOn = -1;
        p.PrepareCompleted += _ => preparedOn = Environment.CurrentManagedThreadId;
        p.Play();

        var limit = TimeSpan.FromSeconds(60);
        Assert.True(p.WaitForPreparation(limit), "the movie was not prepared");
        host.RunFrame();
        // Frame 3 is due at 3 / 30 = 0.1 s. The thirty steps, half a second in all, are a limit: a
        // player that makes no progress fails the assertions below instead of looping for ever.
        for (var i = 0; i < 30 && p.Frame < 3; i++)
        {
            // The next frame decoded (or the decoder stopped), then a sixtieth of a second on the wall.
            p.Playback?.Decoder.WaitForPending(1, limit);
            wall.Advance(1.0 / 60);
            host.RunFrame();
        }

        // Workers prepare the movie, but the event must be raised on the thread that runs the
        // frames, where handlers may touch the scene.
        Assert.Equal(Environment.CurrentManagedThreadId, preparedOn);
        Assert.True(p.Frame >= 3, "frame " + p.Frame);
        Assert.True(p.Time >= 0.1);
    }

    /// <summary>
    /// The prober and the decoder each answer only after the real clock's limit has passed: on the simulated
    /// clock the movie is still prepared in the next frame and shows its frames, since a slow machine must not
    /// change what a run shows.
    /// </summary>
    [Fact]
    public void On_the_simulated_clock_a_prober_and_decoder_slower_than_the_real_clocks_limit_still_prepare_the_movie()
    {
        using var host = new HeadlessHost();
        using var fake = new FakeDecoder();
        // One second beyond the limit, so a wait that kept to the limit here would give up before
        // either program answers.
        var late = VideoPlayer.PrepareLimit.TotalSeconds + 1;
        host.World.SetShared(new VideoTools { FfprobePath = fake.Late("ffprobe", late), FfmpegPath = fake.Late("ffmpeg", late) });
        var p = NewPlayer(TestMovies.Make("testsrc", 12));
        var errors = new List<string>();
        p.ErrorReceived += (_, m) => errors.Add(m);

        p.Prepare();
        host.RunFrame();
        Assert.True(p.IsPrepared, string.Join("\n", errors));
        p.Play();
        host.RunFrames(4);
        Assert.Equal(2, p.Frame);
        Assert.Empty(errors);
        host.World.SetShared<VideoTools>(null);
    }

    /// <summary>
    /// Each pass shows the movie's frames from its first, the same pictures as the first pass, from the one decoder
    /// process: looping by itself, or started again from its end at every loop point, as a movie controller does.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_looping_player_reaches_its_loop_point_each_pass_and_plays_on_with_one_decoder(bool byItself)
    {
        using var host = new HeadlessHost();
        var p = NewPlayer(TestMovies.Make("testsrc", 6));
        p.IsLooping = byItself;
        var passes = 0;
        // The count rises before playback starts again, so frames that arrive afterwards carry the
        // number of the new pass. Without looping, the handler itself rewinds and plays from
        // inside the event.
        p.LoopPointReached += _ =>
        {
            passes++;
            if (!byItself)
            {
                p.Time = 0;
                p.Play();
            }
        };
        var shown = new List<(int Pass, long Frame, byte[] Pixels)>();
        p.SendFrameReadyEvents = true;
        // The pixels are copied at each event because later frames are written to the texture as
        // well.
        p.FrameReady += (_, f) => shown.Add((passes, f, p.Texture!.GetRawTextureData().ToArray()));
        p.Play();
        host.RunFrames(2);
        var decoder = p.DecoderProcessId;

        // A pass of 6 frames lasts 0.2 s, or 12 host frames. With the 2 already run this makes 39,
        // which is three full passes and 3 host frames of the fourth, so the frame shown must be
        // near the start again.
        host.RunFrames((3 * 12) + 1);

        Assert.Equal(3, passes);
        Assert.True(p.IsPlaying);
        Assert.InRange(p.Frame, 0, 2);
        // Rules out -1, which stands for no process: otherwise two missing decoders would compare
        // as equal in the next assertion.
        Assert.NotEqual(-1, decoder);
        Assert.Equal(decoder, p.DecoderProcessId);
        var first = shown.Where(s => s.Pass == 0).ToList();
        Assert.Equal([0, 1, 2, 3, 4, 5], first.Select(s => s.Frame));
        // Passes 1 and 2 are complete by now; the fourth has only begun and is left out.
        foreach (var pass in new[] { 1, 2 })
        {
            var again = shown.Where(s => s.Pass == pass).ToList();
            Assert.Equal(first.Select(s => s.Frame), again.Select(s => s.Frame));
            for (var i = 0; i < first.Count; i++)
                Assert.True(first[i].Pixels.AsSpan().SequenceEqual(again[i].Pixels), "pass " + pass + " frame " + i + " differs from the first pass's");
        }
    }

    [Fact]
    public void Preparation_throws_without_ffmpeg_or_a_local_file_and_reports_later_failures_naming_the_file()
    {
        using var host = new HeadlessHost();
        using var fake = new FakeDecoder();
        var movie = TestMovies.Make("testsrc", 12);
        var errors = new List<string>();

        // Prepare takes its tools from the world, so a path to no program makes it throw at once.
        // Setting null afterwards gives the next players the default tools again.
        host.World.SetShared(new VideoTools { FfmpegPath = "/nonexistent/ffmpeg" });
        Assert.Throws<InvalidOperationException>(() => NewPlayer(movie).Prepare());
        host.World.SetShared<VideoTools>(null);

        var remote = NewPlayer(movie);
        remote.Url = "http://127.0.0.1/movie.mp4";
        Assert.Throws<InvalidOperationException>(remote.Prepare);

        var missing = NewPlayer(movie + ".gone.mp4");
        missing.ErrorReceived += (_, m) => errors.Add(m);
        // A missing local file does not make Prepare throw: the prober finds out, and the error
        // arrives with the next host frame.
        missing.Prepare();
        host.RunFrame();
        Assert.False(missing.IsPrepared);
        Assert.Contains(movie + ".gone.mp4", Assert.Single(errors));

        // Three frames, then the decoder dies in play: one error, naming the file.
        host.World.SetShared(new VideoTools { FfmpegPath = fake.CutOff(3 * 64 * 36 * 4) });
        var cut = NewPlayer(movie);
        errors.Clear();
        cut.ErrorReceived += (_, m) => errors.Add(m);
        cut.Play();
        // Thirty host frames are 0.5 s, longer than the 0.4 s movie, so playback is bound to reach
        // the cut. Stopping alone would not prove a failure, as a movie that ends stops too; the
        // error does.
        host.RunFrames(30);
        // Preparation succeeds because ffmpeg alone was replaced and the prober is the default
        // one.
        Assert.True(cut.IsPrepared);
        Assert.False(cut.IsPlaying);
        Assert.Contains(movie, Assert.Single(errors));
        Assert.Contains("cut off on purpose", errors[0]);
    }

    [Fact]
    public void The_far_plane_is_behind_the_cameras_renderers_and_the_near_plane_in_front_at_the_camera_alpha()
    {
        using var host = new HeadlessHost();
        var movie = TestMovies.Make("testsrc", 12);
        var frame0 = TestMovies.Decode(movie).AsSpan(0, 64 * 36 * 4).ToArray();
        var cam = RenderScene.Camera(36);
        // A white square over the left half's middle.
        RenderScene.Quad(RenderScene.Plain(), -32, -8, 0, 8, new Color32(255, 255, 255, 255));
        var p = NewPlayer(movie);
        p.TargetCamera = cam;
        p.AspectRatio = VideoAspectRatio.Stretch;
        p.Prepare();
        host.RunFrame();
        // Shows the first frame without starting playback, so all three captures are taken with
        // frame 0.
        p.StepForward();

        var far = host.World.Rendering.CaptureTexture(64, 36);
        p.RenderMode = VideoRenderMode.CameraNearPlane;
        var near = host.World.Rendering.CaptureTexture(64, 36);
        p.TargetCameraAlpha = 0;
        var hidden = host.World.Rendering.CaptureTexture(64, 36);

        // The point (16, 18) lies on the white square, which must cover the far plane, while (48,
        // 30) lies beside it and shows the movie. At alpha 0 the near plane adds nothing, so that
        // second point is background black.
        Assert.Equal(new Color32(255, 255, 255, 255), far.GetPixel32(16, 18));
        AssertFrame(frame0, near, 2);
        AssertNear(frame0, far, 48, 30, 2);
        Assert.Equal(new Color32(0, 0, 0, 255), hidden.GetPixel32(48, 30));
    }

    [Fact]
    public void Destroying_the_player_or_its_world_ends_its_ffmpeg()
    {
        // There is no using here because disposing the host is itself a step under test.
        var host = new HeadlessHost();
        var a = NewPlayer(TestMovies.Make("testsrc", 60), "a");
        var b = NewPlayer(TestMovies.Make("testsrc", 60), "b");
        a.Play();
        b.Play();
        host.RunFrames(2);
        var pa = a.DecoderProcessId;
        var pb = b.DecoderProcessId;
        // Both ids must be real ones first: Gone also answers true for -1, and the test would then
        // pass without any program having run.
        Assert.True(pa > 0 && pb > 0);

        EngineObject.DestroyNow(a.Owner);
        Assert.True(VideoDecoderTests.Gone(pa));
        host.Dispose();
        Assert.True(VideoDecoderTests.Gone(pb));
    }

    /// <summary>
    /// Nothing reads the frames while they play: the picture drawn after them still shows the one due, and a seek,
    /// which starts the decoder again, leaves the last frame shown in the texture held from before.
    /// </summary>
    [Fact]
    public void A_picture_shows_the_frame_due_though_none_was_read_while_playing_and_a_seek_keeps_the_last_in_the_texture()
    {
        using var host = new HeadlessHost();
        var movie = TestMovies.Make("testsrc", 12);
        var frames = TestMovies.Decode(movie);
        const int size = 64 * 36 * 4;
        var p = NewPlayer(movie);
        p.TargetCamera = RenderScene.Camera(36);
        p.AspectRatio = VideoAspectRatio.Stretch;
        p.RenderMode = VideoRenderMode.CameraNearPlane;
        p.Prepare();
        host.RunFrame();
        var texture = p.Texture!;
        p.Play();
        host.RunFrames(8);
        var shown = (int)p.Frame;
        // The lower bound shows that playback moved on, and the upper one that it has not reached
        // the last frame, 11.
        Assert.InRange(shown, 2, 10);
        AssertFrame(frames.AsSpan(shown * size, size).ToArray(), host.World.Rendering.CaptureTexture(64, 36), 2);

        host.RunFrames(2);
        shown = (int)p.Frame;
        p.Pause();
        // Seeks back to frame 0.1 x 30 = 3, earlier than the one shown, so a texture overwritten
        // by the seek would differ from the expected picture.
        p.Time = 0.1;
        // No difference is allowed, since the texture holds the decoded pixels themselves;
        // captures pass through drawing and are given a tolerance of 2.
        AssertFrame(frames.AsSpan(shown * size, size).ToArray(), texture, 0);
    }

    /// <summary>
    /// Compares all pixels of a 64 x 36 picture with RGBA bytes whose rows run from the top down.
    /// </summary>
    private static void AssertFrame(byte[] topFirst, Texture2D capture, int tolerance)
    {
        for (var y = 0; y < 36; y++)
        {
            for (var x = 0; x < 64; x++)
                AssertNear(topFirst, capture, x, y, tolerance);
        }
    }

    private static void AssertNear(byte[] topFirst, Texture2D capture, int x, int y, int tolerance)
    {
        // GetPixel32 counts rows from the bottom and the bytes start at the top, so y is flipped:
        // (48, 30) reads row 35 - 30 = 5, pixel 5 x 64 + 48 = 368, byte 1472. Alpha is not
        // compared.
        var i = (((35 - y) * 64) + x) * 4;
        var c = capture.GetPixel32(x, y);
        Assert.True(
            Math.Abs(c.r - topFirst[i]) <= tolerance && Math.Abs(c.g - topFirst[i + 1]) <= tolerance && Math.Abs(c.b - topFirst[i + 2]) <= tolerance,
            "pixel " + x + "," + y + ": " + c + " against " + topFirst[i] + "," + topFirst[i + 1] + "," + topFirst[i + 2]);
    }
}
