using Kvw.Peers;

namespace Kvw.Engine.Tests.Video;

public sealed class VideoPlaybackTests
{
    [Theory]
    [InlineData(false, new long[] { 0, 1, 2 })]
    [InlineData(true, new long[] { 3 })]
    public void On_the_real_clock_a_late_frame_shows_late_or_is_dropped_with_skipping(bool skip, long[] shown)
    {
        var movie = TestMovies.Make("testsrc", 30);
        using var playback = new VideoPlayback(movie, VideoProbe.Run(movie, VideoTools.Default), VideoPixelFormat.Rgba, VideoTools.Default, ringSize: 4)
        {
            SkipOnDrop = skip,
            IsPlaying = true,
        };
        playback.Seek(0);
        // The ring of four fills and the decoder waits: frames 0 to 3 are there, the rest are late.
        Assert.True(playback.Decoder.WaitForPending(4, TimeSpan.FromSeconds(60)));
        Assert.Equal(4, playback.Decoder.PendingCount);

        // One long step, then short ones; nothing waits for the decoder, so only frames 0 to 3 can show.
        var frames = new long[shown.Length];
        for (var i = 0; i < shown.Length; i++)
        {
            playback.Advance(i == 0 ? 0.5 : 1 / 30.0, simulated: false);
            frames[i] = playback.Frame;
        }

        Assert.Equal(shown, frames);
        // A late frame holds the clock back with it.
        Assert.True(skip ? playback.Time >= 0.5 : playback.Time < 0.1);
    }
}
