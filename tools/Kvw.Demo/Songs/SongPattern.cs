using Kvw.Demo.Audio;
using E = Kvw.Demo.PatternWriter.Event;

namespace Kvw.Demo.Songs;

/// <summary>
/// A pattern that follows a tune: the easy one taps the kick and snare on the beats, the normal one the
/// melody (its long notes held), the hard one the melody with the kicks between and under it. Lanes go by
/// pitch, low to the left; no note lands on a lane while a hold there still runs.
/// </summary>
public sealed class SongPattern
{
    public const int SoundTrack = 20;
    public const int TwoTrackCueTrack = DemoSong.TwoTrackCueTrack;
    public const ushort MusicIns = 1;
    public const ushort PlainTicks = 6;

    private readonly List<DemoSong.Note> notes = [];

    public SongPattern(Tune tune, int lanes, int signature, bool movie = false)
    {
        Tune = tune;
        Lanes = lanes;
        Signature = signature;
        Movie = movie;
        Place();
    }

    /// <summary>The song has a background movie: the pattern starts it with the music.</summary>
    public bool Movie { get; }

    public Tune Tune { get; }

    public int Lanes { get; }

    public int Signature { get; }

    public IReadOnlyList<DemoSong.Note> Notes => notes;

    public uint EndTick => (uint)(Tune.EndTick + (Style.TicksPerBeat * 2));

    public static string KeyFile(int lane) => "key_" + lane + ".ogg";

    public static ushort KeyIns(int lane) => (ushort)(2 + lane);

    public byte[] Build()
    {
        var style = Tune.Style;
        var w = new PatternWriter { Tpm = Style.TicksPerBeat * 4, Tempo = style.Bpm, EndTick = EndTick, PlayTime = (float)(style.MsOf(EndTick) / 1000.0) };
        w.AddInstrument(MusicIns, DemoSong.MusicFile, stream: 1);
        for (var lane = 0; lane < Lanes; lane++)
            w.AddInstrument(KeyIns(lane), KeyFile(lane));
        w.Add(SoundTrack, E.Tempo(0, style.Bpm))
            .Add(SoundTrack, E.Note(0, MusicIns, vel: 127, dur: PlainTicks))
            .Add(TwoTrackCueTrack, E.Note(0, 0, attr: DemoSong.TwoTrackCueAttr, dur: PlainTicks));
        if (Movie)
            w.Add(DemoSong.MovieCueTrack, E.Note(0, 0, attr: DemoSong.MovieCueAttr, dur: PlainTicks));
        foreach (var n in notes)
            w.Add(n.Lane, E.Note(n.Tick, KeyIns(n.Lane), attr: n.IsLong ? DemoSong.LongAttr : (byte)0, dur: n.Ticks));
        return w.Build();
    }

    private void Place()
    {
        var beat = Style.TicksPerBeat;
        var candidates = new List<(long Tick, int Lane, long Hold)>();
        var melody = Tune.Melody;
        var pitches = melody.Select(h => h.Pitch).Distinct().Order().ToArray();
        int LaneOf(int pitch) => Math.Min(Lanes - 1, Array.IndexOf(pitches, pitch) * Lanes / Math.Max(1, pitches.Length));
        var kicks = Tune.Drums.Where(d => (Drum)d.Pitch is Drum.Kick or Drum.Snare or Drum.Clap).ToList();
        switch (Signature)
        {
            case 0:
                // One tap a beat where the drums strike on it: the snare or clap, on the right, before the kick on the left.
                foreach (var beatHits in kicks.Where(d => d.Tick % beat == 0).GroupBy(d => d.Tick / beat))
                {
                    var right = beatHits.Any(d => (Drum)d.Pitch != Drum.Kick);
                    var side = (int)(beatHits.Key / 4 % Math.Max(1, Lanes / 2));
                    candidates.Add((beatHits.Key * beat, right ? Lanes - 1 - side : side, 0));
                }
                break;
            default:
                var holdFrom = Signature == 1 ? beat * 3 / 2 : beat;
                foreach (var h in melody)
                    candidates.Add((h.Tick, LaneOf(h.Pitch), h.Ticks >= holdFrom ? h.Ticks - (beat / 4) : 0));
                if (Signature == 2)
                {
                    foreach (var d in kicks)
                    {
                        if ((Drum)d.Pitch == Drum.Kick)
                            candidates.Add((d.Tick, -1, 0));
                    }
                }
                break;
        }
        candidates.Sort((a, b) => a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : b.Lane.CompareTo(a.Lane));
        var busyUntil = new long[Lanes];
        var atTick = new List<int>();
        var last = long.MinValue;
        foreach (var (tick, wanted, hold) in candidates)
        {
            if (tick != last)
            {
                atTick.Clear();
                last = tick;
            }
            // Two notes at once at most; a kick under the melody goes to the lane farthest from it.
            if (atTick.Count >= 2)
                continue;
            var lane = wanted >= 0 ? wanted : (atTick.Count > 0 ? (atTick[0] < Lanes / 2.0 ? Lanes - 1 : 0) : 0);
            if (busyUntil[lane] > tick || atTick.Contains(lane))
            {
                var free = Enumerable.Range(0, Lanes).Where(l => busyUntil[l] <= tick && !atTick.Contains(l)).OrderBy(l => Math.Abs(l - lane)).ToList();
                if (free.Count == 0)
                    continue;
                lane = free[0];
            }
            var isLong = hold > 0;
            var ticks = isLong ? (ushort)hold : PlainTicks;
            busyUntil[lane] = tick + ticks + (beat / 4);
            atTick.Add(lane);
            var style = Tune.Style;
            notes.Add(new DemoSong.Note(lane, (uint)tick, isLong, ticks, style.MsOf(tick), style.MsOf(tick + ticks)));
        }
    }
}
