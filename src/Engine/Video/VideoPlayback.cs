namespace Kvw.Engine;

/// <summary>
/// The clock of one playing movie over its decoder, shared by the engine's video player and the video
/// plugin. Each frame the play time moves by the frame's delta × speed and the last frame due is shown.
/// On the simulated clock the caller waits for that frame (at most <see cref="SimulatedWait"/> of wall
/// time, which only a hung decoder reaches), so a run always shows the same frames, however loaded the machine; on the real clock a late frame shows late, or is
/// dropped when frames may be skipped.
/// </summary>
public sealed class VideoPlayback : IDisposable
{
    public static readonly TimeSpan SimulatedWait = TimeSpan.FromSeconds(60);

    private readonly VideoDecoder decoder;
    private bool failureReported;

    // A movie played from its start is decoded pass after pass by one process, so that a loop, or a start again
    // from the end, needs no new one: the decoder's frames count on across the passes, this pass's from passStart.
    private bool passes;
    private long passStart;

    public VideoPlayback(string fullPath, VideoStreamInfo info, VideoPixelFormat format, VideoTools tools, int? ringSize = null)
    {
        decoder = new VideoDecoder(fullPath, info, format, tools, ringSize ?? RingFor(info.FrameBytes(format)));
        Info = info;
    }

    /// <summary>Decoded bytes a playing movie's decoder may run ahead by, so that it decodes beside slower frames (a scene's load) for the quick ones after.</summary>
    public const int ReadAheadBytes = 32 << 20;

    /// <summary>The decoder's ring for frames of this size: as many as the read-ahead holds, from 4 to 128.</summary>
    public static int RingFor(int frameBytes) => Math.Clamp(ReadAheadBytes / Math.Max(frameBytes, 1), 4, 128);

    [Flags]
    public enum Step
    {
        None = 0,

        /// <summary>A new frame is shown.</summary>
        NewFrame = 1,

        /// <summary>The end was reached and the movie started again.</summary>
        Looped = 2,

        /// <summary>The end was reached; playing stopped.</summary>
        Ended = 4,

        /// <summary>The decoder failed; playing stopped. Reported once.</summary>
        Failed = 8,
    }

    public VideoStreamInfo Info { get; }

    public VideoDecoder Decoder => decoder;

    /// <summary>The play time in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>The index of the frame shown, or -1 before the first.</summary>
    public long Frame { get; private set; } = -1;

    public double Speed { get; set; } = 1;

    public bool Looping { get; set; }

    /// <summary>Late frames are dropped on the real clock (else each shows, late).</summary>
    public bool SkipOnDrop { get; set; } = true;

    public bool IsPlaying { get; set; }

    /// <summary>Called before the decoder starts again and gives up the frame it holds.</summary>
    public Action? BeforeRestart { get; set; }

    /// <summary>The length by the stream's frame count and rate.</summary>
    public double Length => Info.LengthByFrames > 0 ? Info.LengthByFrames : Info.Duration;

    public string? Failure => decoder.Failure;

    /// <summary>The frame shown (top row first), valid until the next step or seek.</summary>
    public ReadOnlySpan<byte> CurrentFrame => decoder.CurrentFrame;

    /// <summary>Restarts the decoder at a place (clamped to the movie); nothing is shown until the next frame is taken.</summary>
    public void Seek(double seconds)
    {
        if (double.IsNaN(seconds) || seconds < 0)
            seconds = 0;
        if (Length > 0 && seconds > Length)
            seconds = Length;
        Time = seconds;
        Frame = -1;
        failureReported = false;
        if (seconds == 0 && passes && decoder.Status == VideoDecoder.DecoderStatus.Running && decoder.CurrentIndex == passStart + Info.FrameCount - 1)
        {
            // Back to the start from the end: the decoder is at the next pass's first frame already.
            passStart += Info.FrameCount;
            return;
        }
        passes = seconds == 0 && Info.FrameCount > 0;
        passStart = 0;
        BeforeRestart?.Invoke();
        decoder.Start(seconds, passes);
    }

    /// <summary>Shows the next frame in order, waiting for it as on the simulated clock. True when one was shown.</summary>
    public bool StepFrame()
    {
        var next = Frame < 0 ? FirstIndex() : Frame + 1;
        if (passes && next >= Info.FrameCount)
            return false;
        if (!decoder.Advance(passStart + next, skip: true, SimulatedWait))
            return false;
        Frame = decoder.CurrentIndex - passStart;
        Time = Frame / Info.FrameRate;
        return true;
    }

    /// <summary>Moves a playing movie on by <paramref name="delta"/> seconds of the frame.</summary>
    public Step Advance(double delta, bool simulated)
    {
        if (!IsPlaying)
            return Step.None;
        var result = Step.None;
        if (delta > 0 && Speed > 0)
            Time += delta * Speed;
        var due = DueIndex();
        // The pass ends at its last frame: the next pass's first is not this one's due.
        if (passes)
            due = Math.Min(due, Info.FrameCount - 1);
        var skip = simulated || SkipOnDrop;
        if (decoder.Advance(passStart + due, skip, simulated ? SimulatedWait : TimeSpan.Zero))
        {
            Frame = decoder.CurrentIndex - passStart;
            result |= Step.NewFrame;
            // A late frame shown in order holds the clock back with it.
            if (!skip && Frame < due)
                Time = Math.Max((Frame + 1) / Info.FrameRate - 1e-9, 0);
        }
        var status = decoder.Status;
        // The frames decoded before a failure are still shown: the movie stops when it needs one that never
        // comes, not when the process happened to die, so the simulated clock shows the same frames every run.
        if (status == VideoDecoder.DecoderStatus.Failed && decoder.PendingCount == 0 && Frame < due)
            return result | ReportFailure();
        // A pass ends at its last frame; a decoder of one pass, once it has none left.
        var passEnded = passes ? Frame == Info.FrameCount - 1 : status == VideoDecoder.DecoderStatus.Ended && decoder.PendingCount == 0;
        if (passEnded && Time >= Length - 1e-9)
        {
            if (Looping)
            {
                Seek(0);
                result |= Step.Looped;
            }
            else
            {
                IsPlaying = false;
                result |= Step.Ended;
            }
        }
        return result;
    }

    /// <summary>Waits until the decoder has a first frame; false when it failed, ended without one or ran out of time.</summary>
    public bool WaitForFirstFrame(TimeSpan limit) => decoder.WaitForFirstFrame(limit);

    public void Dispose() => decoder.Dispose();

    private long FirstIndex() => (long)Math.Round(Time * Info.FrameRate);

    private long DueIndex() => (long)Math.Floor((Time * Info.FrameRate) + 1e-6);

    private Step ReportFailure()
    {
        IsPlaying = false;
        if (failureReported)
            return Step.None;
        failureReported = true;
        return Step.Failed;
    }
}
