/*
 * Checks VideoProbe, which finds a movie's size, rate and frame count, and VideoDecoder, which
 * runs ffmpeg and hands out its frames. Most decoder tests make a small movie, probe it, build a
 * decoder from the result, call Start and then Advance, and compare CurrentFrame with a decode of
 * the whole movie, in which frame i begins at i times FrameBytes. Failures and counts of program
 * starts come from replacement programs passed in a VideoTools. Process ids show whether a program
 * was ended, kept or taken over.
 */
using System.Diagnostics;
using Kvw.Peers;

namespace Kvw.Engine.Tests.Video;

public sealed class VideoDecoderTests
{
    /// <summary>
    /// Bounds a wait on an outside program. It is generous so that a loaded machine does not fail a
    /// test that would pass on an idle one.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromMinutes(2);

    [Theory]
    [InlineData(".mp4")]
    [InlineData(".webm")]
    public void Probe_gives_size_rate_and_frames_with_or_without_a_frame_count(string extension)
    {
        var movie = TestMovies.Make("testsrc", 12, extension);

        var info = VideoProbe.Run(movie, VideoTools.Default);

        Assert.Equal((64, 36), (info.Width, info.Height));
        Assert.Equal(30, info.FrameRate, 6);
        Assert.Equal(12, info.FrameCount);
        // Both containers must give the same answer: 12 frames at 30 per second last 12 / 30 = 0.4
        // s.
        Assert.Equal(0.4, info.LengthByFrames, 6);
    }

    /// <summary>
    /// The prober is asked once about a file as it is, again once it changed, and never about a copy of a movie
    /// the content's index lists.
    /// </summary>
    [Fact]
    public void Probe_asks_once_per_file_as_it_is_and_not_for_a_movie_the_index_lists()
    {
        using var dir = new TempDir();
        using var fake = new FakeDecoder();
        // The replacement counts its launches, which is how the test tells a remembered answer
        // from a fresh probe.
        var tools = new VideoTools { FfprobePath = fake.Counted("ffprobe") };
        var movie = TestMovies.CopyTo(TestMovies.Make("testsrc2", 7, width: 48, height: 32), dir.Path, "a.mp4");

        var first = VideoProbe.Run(movie, tools);
        Assert.Equal(first, VideoProbe.Run(movie, tools));
        Assert.Equal(1, fake.Starts("ffprobe"));

        // Overwrites the same path with a movie of 9 frames. The path alone must not be enough to
        // reuse the answer, so the count of launches goes from 1 to 2.
        TestMovies.CopyTo(TestMovies.Make("testsrc2", 9, width: 48, height: 32), dir.Path, "a.mp4");
        Assert.Equal(9, VideoProbe.Run(movie, tools).FrameCount);
        Assert.Equal(2, fake.Starts("ffprobe"));

        var listed = TestMovies.Make("testsrc2", 11, ".webm", width: 48, height: 32);
        // The index line is built with the default tools, whose launches the fake does not count,
        // so the count must still be 2 at the end.
        var index = dir.Write("movies.probe", System.Text.Encoding.UTF8.GetBytes(VideoProbeCache.Line(listed, VideoProbe.Run(listed, VideoTools.Default)) + "\n"));
        VideoProbeCache.Load(index);
        // The copy has another folder and another name, so finding it in the index cannot rest on
        // its path.
        var copy = TestMovies.CopyTo(listed, Path.Combine(dir.Path, "downloaded"), "song.webm");
        Assert.Equal(VideoProbe.Run(listed, VideoTools.Default), VideoProbe.Run(copy, tools));
        Assert.Equal(2, fake.Starts("ffprobe"));
    }

    [Fact]
    public void Probe_fails_naming_the_file_for_missing_unreadable_and_soundless_input()
    {
        using var dir = new TempDir();
        var text = dir.Write("note.mp4", "not a movie"u8.ToArray());
        var missing = Path.Combine(dir.Path, "gone.mp4");
        var audio = Path.Combine(dir.Path, "tone.mp4");
        // Makes a file with a tone and no picture: it is readable media, yet it has no video
        // stream to describe.
        Run("ffmpeg", "-v", "error", "-f", "lavfi", "-i", "sine=duration=0.2", audio);

        foreach (var file in new[] { text, missing, audio })
        {
            var e = Assert.Throws<VideoDecodeException>(() => VideoProbe.Run(file, VideoTools.Default));
            Assert.Contains(file, e.Message);
        }
    }

    [Theory]
    [InlineData(VideoPixelFormat.Rgba, ".mp4", 64, 36)]
    [InlineData(VideoPixelFormat.Yuv420p, ".webm", 63, 35)]
    public void Every_frame_equals_ffmpegs_own_decode(VideoPixelFormat format, string extension, int width, int height)
    {
        var movie = TestMovies.Make("testsrc", 10, extension, width, height);
        var info = VideoProbe.Run(movie, VideoTools.Default);
        // The reference holds all ten frames back to back, so a tenth of it is one frame: 64 x 36
        // x 4 = 9216 bytes as RGBA, and 63 x 35 + 2 x (32 x 18) = 3357 bytes as yuv420p.
        var reference = TestMovies.Decode(movie, format == VideoPixelFormat.Rgba ? "rgba" : "yuv420p");
        using var decoder = new VideoDecoder(movie, info, format, VideoTools.Default);
        // Odd sizes round the chroma planes up.
        Assert.Equal(reference.Length / 10, decoder.FrameBytes);

        decoder.Start(0);
        for (var i = 0; i < 10; i++)
        {
            Assert.True(decoder.Advance(i, skip: true, Wait));
            Assert.Equal(i, decoder.CurrentIndex);
            Assert.True(decoder.CurrentFrame.SequenceEqual(reference.AsSpan(i * decoder.FrameBytes, decoder.FrameBytes)), "frame " + i);
        }
        // The last frame is 9, so asking for 10 gives false, and the status tells the end of the
        // movie from a failure or a wait that ran out.
        Assert.False(decoder.Advance(10, skip: true, Wait));
        Assert.Equal(VideoDecoder.DecoderStatus.Ended, decoder.Status);
    }

    /// <summary>
    /// A movie without colour tags comes from ffmpeg in its planes and is made pixels here; one tagged with a
    /// matrix of its own is left to ffmpeg. Either way every pixel is ffmpeg's own.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pixels_equal_ffmpegs_own_whether_made_here_or_by_ffmpeg_for_a_movie_with_colour_tags(bool tagged)
    {
        // Longer than the ring and the pipe hold, so that the program still runs when it is asked what it was asked.
        var movie = TestMovies.Make("testsrc2", 60);
        if (tagged)
        {
            var plain = movie;
            // The process id in the name keeps two test processes that share the folder from
            // writing the same file.
            movie = Path.Combine(Path.GetDirectoryName(plain)!, "tagged-" + Environment.ProcessId + "-" + Path.GetFileName(plain));
            Run("ffmpeg", "-v", "error", "-y", "-i", plain, "-c:v", "libx264", "-preset", "veryfast", "-crf", "18", "-colorspace", "bt709", "-color_range", "tv", movie);
        }
        var info = VideoProbe.Run(movie, VideoTools.Default);
        Assert.Equal(!tagged, info.UntaggedColour);
        var reference = TestMovies.Decode(movie);
        using var decoder = new VideoDecoder(movie, info, VideoPixelFormat.Rgba, VideoTools.Default);
        var size = decoder.FrameBytes;

        decoder.Start(0);
        Assert.True(decoder.WaitForFirstFrame(Wait));
        // Linux shows a running program's arguments under /proc, which reveals the pixel format
        // that the decoder asked of ffmpeg.
        var asked = File.ReadAllText("/proc/" + decoder.ProcessId + "/cmdline");
        Assert.Contains(tagged ? "rgba" : "yuv420p", asked);
        // Checks frames 0 to 8 one by one, then 21, 34 and 47, so that Advance must also pass over
        // frames in between.
        for (var i = 0; i < 60; i += i < 8 ? 1 : 13)
        {
            Assert.True(decoder.Advance(i, skip: true, Wait));
            Assert.True(decoder.CurrentFrame.SequenceEqual(reference.AsSpan(i * size, size)), "frame " + i);
        }
        if (tagged)
            File.Delete(movie);
    }

    [Fact]
    public void A_seek_restarts_at_the_frame_of_that_time_and_skipping_keeps_the_latest_due()
    {
        var movie = TestMovies.Make("testsrc", 12);
        var info = VideoProbe.Run(movie, VideoTools.Default);
        var reference = TestMovies.Decode(movie);
        using var decoder = new VideoDecoder(movie, info, VideoPixelFormat.Rgba, VideoTools.Default);
        var size = decoder.FrameBytes;

        // At 30 per second 0.2 s is frame 6. Indexes count from the start of the movie and not
        // from the seek, so 6 is also the first index to expect.
        decoder.Start(0.2);
        Assert.True(decoder.Advance(6, skip: true, Wait));
        Assert.Equal(6, decoder.CurrentIndex);
        Assert.True(decoder.CurrentFrame.SequenceEqual(reference.AsSpan(6 * size, size)));

        // Far ahead of the ring: frames are dropped until the due one.
        Assert.True(decoder.Advance(11, skip: true, Wait));
        Assert.Equal(11, decoder.CurrentIndex);

        // Goes back from frame 11 to 0 on the same decoder: nothing left over from the earlier
        // start may show.
        decoder.Start(0);
        Assert.True(decoder.Advance(0, skip: true, Wait));
        Assert.True(decoder.CurrentFrame.SequenceEqual(reference.AsSpan(0, size)));
    }

    [Fact]
    public void Without_skipping_frames_come_one_by_one_in_order()
    {
        var movie = TestMovies.Make("testsrc", 12);
        var info = VideoProbe.Run(movie, VideoTools.Default);
        using var decoder = new VideoDecoder(movie, info, VideoPixelFormat.Rgba, VideoTools.Default);
        decoder.Start(0);
        Assert.True(decoder.WaitForFirstFrame(Wait));

        for (var i = 0; i < 5; i++)
        {
            // Index 100 makes every decoded frame due. With skip off, each call must still move on
            // by a single frame, where skipping would jump to the latest.
            Assert.True(decoder.Advance(100, skip: false, Wait));
            Assert.Equal(i, decoder.CurrentIndex);
        }
    }

    [Fact]
    public void A_failing_program_fails_with_its_last_error_line_and_a_missing_one_fails_at_once()
    {
        using var fake = new FakeDecoder();
        var movie = TestMovies.Make("testsrc", 4);
        var info = VideoProbe.Run(movie, VideoTools.Default);
        using var failing = new VideoDecoder(movie, info, VideoPixelFormat.Rgba, new VideoTools { FfmpegPath = fake.Failing("broken stream here") });
        using var missing = new VideoDecoder(movie, info, VideoPixelFormat.Rgba, new VideoTools { FfmpegPath = "/nonexistent/ffmpeg" });

        // Start does not throw for a program that fails or cannot be launched; both outcomes are
        // read from Status and Failure.
        failing.Start(0);
        missing.Start(0);

        Assert.False(failing.WaitForFirstFrame(Wait));
        Assert.Equal(VideoDecoder.DecoderStatus.Failed, failing.Status);
        Assert.Contains(movie, failing.Failure);
        Assert.Contains("broken stream here", failing.Failure);
        Assert.Contains("broken stream here", failing.ErrorLines);
        // No wait is made on this decoder, since with no program launched there is no output to
        // wait for.
        Assert.Equal(VideoDecoder.DecoderStatus.Failed, missing.Status);
        Assert.Contains("not on the PATH", missing.Failure);
    }

    [Fact]
    public void Dispose_and_restart_end_the_running_program()
    {
        var movie = TestMovies.Make("testsrc", 60);
        var info = VideoProbe.Run(movie, VideoTools.Default);
        var decoder = new VideoDecoder(movie, info, VideoPixelFormat.Rgba, VideoTools.Default);
        decoder.Start(0);
        Assert.True(decoder.WaitForFirstFrame(Wait));
        // The ring is full, so the program is held on its pipe, still running.
        var first = decoder.ProcessId;
        Assert.True(first > 0);

        decoder.Start(1);
        var second = decoder.ProcessId;
        // Gone looks once and does not wait, so Start must have ended the old program by the time
        // it returns.
        Assert.True(Gone(first));
        decoder.Dispose();

        // ProcessId is -1 when no program runs, so a negative value means that there was nothing
        // left to end.
        Assert.True(second < 0 || Gone(second));
        Assert.Equal(-1, decoder.ProcessId);
    }

    [Fact]
    public void A_program_started_ahead_is_taken_by_the_start_that_asks_for_it_and_one_none_takes_is_ended()
    {
        var movie = TestMovies.Make("testsrc", 10);
        var other = TestMovies.Make("testsrc", 11);
        var info = VideoProbe.Run(movie, VideoTools.Default);
        var reference = TestMovies.Decode(movie);
        VideoDecoder.StartAhead(movie, VideoPixelFormat.Rgba, loop: true, VideoTools.Default);
        // AheadIds lists programs that no Start has taken yet. The copy made here lets Except pick
        // out the id of the second program below.
        var taken = VideoProcess.AheadIds;
        VideoDecoder.StartAhead(other, VideoPixelFormat.Rgba, loop: true, VideoTools.Default);
        var untaken = VideoProcess.AheadIds.Except(taken).ToArray();
        using var decoder = new VideoDecoder(movie, info, VideoPixelFormat.Rgba, VideoTools.Default);

        // Another looping start of another movie or from elsewhere would not match; this one does.
        decoder.Start(0, loop: true);
        Assert.Equal(decoder.ProcessId, Assert.Single(taken));
        // Runs two frames past the end of the ten-frame movie. When looping, the index keeps
        // rising while the pictures repeat: index 11 must show frame 11 % 10 = 1.
        for (var i = 0; i < 12; i++)
        {
            Assert.True(decoder.Advance(i, skip: true, Wait));
            var size = decoder.FrameBytes;
            Assert.True(decoder.CurrentFrame.SequenceEqual(reference.AsSpan(i % 10 * size, size)), "frame " + i);
        }

        VideoDecoder.EndStartedAhead();
        Assert.Single(untaken);
        Assert.True(Gone(untaken[0]));
        Assert.Empty(VideoProcess.AheadIds);
        // The taken program now belongs to the decoder, so ending the unclaimed ones must leave it
        // running.
        Assert.False(Gone(decoder.ProcessId));
    }

    /// <summary>
    /// Tells whether a process has ended. GetProcessById throws ArgumentException for an id that no
    /// running process has, which counts as ended. VideoPlayerTests uses this too.
    /// </summary>
    internal static bool Gone(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return p.HasExited;
        }
        catch (ArgumentException)
        {
            return true;
        }
    }

    /// <summary>
    /// Runs a program to its end and requires exit code 0, so a movie that could not be made fails
    /// the test here and not later as a puzzling decoder error. ArgumentList passes each argument
    /// whole, so paths need no quoting.
    /// </summary>
    private static void Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
