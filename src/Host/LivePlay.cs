using Kvw.Engine;
using ScorePlayer.Base;
using VELMORAOSTRAFEL;

namespace Kvw.Host;

/// <summary>
/// What a play on the wall clock adds to a window's frame loop: the keyboard's lane keys as fingers (where
/// the window has no touch screen), the watch of the music's drift from the tick clock and of the presses'
/// delays, written to the log at the end, and, for a guided run, the lane keys a player would press.
/// </summary>
public sealed class LivePlay
{
    private readonly HeadlessHost host;
    private readonly KeyFingers? keys;
    private readonly KeyGuide? guide;
    private readonly PlaySyncWatch watch = new();
    private double frameBegan;
    private int frame;

    /// <summary>laneKeys: the lane keys press fingers; say: where a guided run says its keys and when each is due (none: no guide).</summary>
    public LivePlay(HeadlessHost host, bool laneKeys, Action<string, double>? say = null)
    {
        this.host = host;
        keys = laneKeys ? new KeyFingers(TouchScreen.For(host.World)) : null;
        guide = say != null ? new KeyGuide(host.Clock, say) : null;
        // The frame's clock reading, which the tick clock of the frame stands at.
        host.Input += () => frameBegan = host.Clock.RealElapsed;
    }

    /// <summary>A key's press or release as the window saw it, with its arrival (as <see cref="FrameClock.RealElapsed"/>); the game's keyboard gets it too.</summary>
    public bool OnKey(KeyCode key, bool down, double time)
    {
        if (keys != null)
        {
            if (down)
                keys.KeyDown(key, time);
            else
                keys.KeyUp(key, time);
        }
        return false;
    }

    /// <summary>After the window's events, before the frame: the keys' fingers and the guide's keys for the coming frame.</summary>
    public void BeforeFrame(KVBScorePlayer? player)
    {
        var playing = player is { State: ScorePlayerBase.STATE.Playing };
        // The coming frame is judged about where the last one was, moved on by the wall clock since it began.
        var lastMs = (host.Clock.RealElapsed - frameBegan) * 1000;
        var coming = playing ? player!.CurCalibrationMsTime + (long)lastMs : 0;
        keys?.Feed(playing ? player : null, coming);
        // One long frame (a collection, a load) says little of the next: the guide takes at most two refreshes'.
        if (playing)
            guide?.Feed(player!, coming, (double)System.Diagnostics.Stopwatch.GetTimestamp() / System.Diagnostics.Stopwatch.Frequency, frame, Math.Min(lastMs, 2000.0 / 60));
        frame++;
    }

    /// <summary>Right after the frame: the watch's sample of it.</summary>
    public void AfterFrame(KVBScorePlayer? player)
    {
        if (player != null)
            watch.AfterFrame(player, TouchScreen.For(host.World), frameBegan, host.Clock.RealElapsed);
    }

    /// <summary>The last play's figures and its pressed notes, to the log; nothing when nothing was played.</summary>
    public void Log(double frameMs)
    {
        if (watch.Samples == 0 && watch.Judged == 0)
            return;
        // For the log file only: a line per note would bury the console.
        var echo = PlatformLog.EchoToStandardError;
        PlatformLog.EchoToStandardError = false;
        try
        {
            PlatformLog.Info(watch.Report(frameMs));
            foreach (var line in watch.NoteLines())
                PlatformLog.Info(line);
        }
        finally
        {
            PlatformLog.EchoToStandardError = echo;
        }
    }
}
