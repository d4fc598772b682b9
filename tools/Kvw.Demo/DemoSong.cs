using E = Kvw.Demo.PatternWriter.Event;

namespace Kvw.Demo;

/// <summary>
/// The demo pattern: four lanes (or two or three; the easy and hard ones beside it), plain notes in turn with a third of each lane's notes long, a tempo change halfway
/// and a volume change, the music on its instrument, one key sound per lane, the cue that starts the mixed
/// track of a play without key sounds and the one that starts the background movie. Tempos are chosen so
/// every tick is a whole number of milliseconds (48 ticks a beat: 125 bpm gives 10 ms, 156.25 bpm 8 ms).
/// </summary>
public sealed class DemoSong
{
    public const int Lanes = 4;
    public const int TicksPerBeat = 48;
    public const float FirstTempo = 125f;
    public const float SecondTempo = 156.25f;
    public const uint FirstTick = 192;
    public const uint Step = 24;
    public const byte LongAttr = 12;
    public const ushort LongTicks = 36;
    public const int SoundTrack = 20;

    /// <summary>The cue track whose note starts the mixed track when the play has no key sounds.</summary>
    public const int TwoTrackCueTrack = 19;
    public const byte TwoTrackCueAttr = 150;

    /// <summary>The cue track whose note starts the song's background movie, with the music.</summary>
    public const int MovieCueTrack = 17;
    public const byte MovieCueAttr = 100;
    public const ushort MusicIns = 1;
    public const string MusicFile = "music.ogg";

    /// <summary>A key sound per lane, in lane order.</summary>
    public static readonly string[] KeyFiles = ["key_0.ogg", "key_1.ogg", "key_2.ogg", "key_3.ogg"];

    private readonly List<Note> notes = [];

    /// <summary>A demo of about the given length in seconds (the full demo is 24 s).</summary>
    public DemoSong(double seconds = 24)
        : this(seconds, Lanes, 1)
    {
    }

    /// <summary>
    /// The demo's pattern on two to four lanes at a difficulty signature: the easy one a note a beat, the normal
    /// one a note each half beat, the hard one that with each beat's note doubled on the free lane farthest from it.
    /// </summary>
    public DemoSong(double seconds, int lanes, int signature)
    {
        if (seconds < 4)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A demo needs at least 4 seconds.");
        ArgumentOutOfRangeException.ThrowIfLessThan(lanes, 2);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(lanes, KeyFiles.Length);
        ArgumentOutOfRangeException.ThrowIfNegative(signature);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(signature, 2);
        Seconds = seconds;
        LaneCount = lanes;
        // First half at 10 ms a tick, second half at 8 ms.
        ChangeTick = (uint)(seconds * 1000 / 2 / 10);
        EndTick = ChangeTick + (uint)(seconds * 1000 / 2 / 8);
        var lastStart = EndTick - 192 - LongTicks;
        var step = signature == 0 ? Step * 2 : Step;
        var busyUntil = new uint[lanes];
        var i = 0;
        for (var tick = FirstTick; tick <= lastStart; tick += step, i++)
        {
            // Each lane's second note of every three is held, so even a short demo holds on every lane.
            var lane = i % lanes;
            Add(lane, tick, i / lanes % 3 == 1, busyUntil);
            if (signature == 2 && i % 2 == 0)
            {
                var other = -1;
                for (var l = 0; l < lanes; l++)
                {
                    if (l != lane && busyUntil[l] < tick && (other < 0 || Math.Abs(l - lane) > Math.Abs(other - lane)))
                        other = l;
                }
                if (other >= 0)
                    Add(other, tick, false, busyUntil);
            }
        }
    }

    private void Add(int lane, uint tick, bool isLong, uint[] busyUntil)
    {
        var dur = isLong ? LongTicks : (ushort)6;
        busyUntil[lane] = tick + dur;
        notes.Add(new Note(lane, tick, isLong, dur, MsOf(tick), MsOf(tick + dur)));
    }

    /// <summary>The lanes this pattern plays on.</summary>
    public int LaneCount { get; }

    public double Seconds { get; }

    /// <summary>Where the tempo turns from the first to the second.</summary>
    public uint ChangeTick { get; }

    public uint EndTick { get; }

    public uint VolumeTick => ChangeTick / 2;

    public IReadOnlyList<Note> Notes => notes;

    /// <summary>The play time of a tick on the demo's tempo map, in milliseconds.</summary>
    public long MsOf(uint tick) =>
        tick <= ChangeTick ? tick * 10L : (ChangeTick * 10L) + ((tick - ChangeTick) * 8L);

    public PatternWriter Writer()
    {
        var w = new PatternWriter { Tpm = TicksPerBeat * 4, Tempo = FirstTempo, EndTick = EndTick, PlayTime = (float)Seconds };
        w.AddInstrument(MusicIns, MusicFile, stream: 1);
        for (var lane = 0; lane < LaneCount; lane++)
            w.AddInstrument(KeyIns(lane), KeyFiles[lane]);
        w.Add(SoundTrack, E.Tempo(0, FirstTempo))
            .Add(SoundTrack, E.Note(0, MusicIns, vel: 127, dur: 6))
            .Add(SoundTrack, E.Volume(VolumeTick, 90))
            .Add(SoundTrack, E.Tempo(ChangeTick, SecondTempo))
            // Instrument 0 has no sound: with key sounds the cue plays nothing of its own.
            .Add(TwoTrackCueTrack, E.Note(0, 0, attr: TwoTrackCueAttr, dur: 6))
            .Add(MovieCueTrack, E.Note(0, 0, attr: MovieCueAttr, dur: 6));
        foreach (var n in notes)
            w.Add(n.Lane, E.Note(n.Tick, KeyIns(n.Lane), attr: n.IsLong ? LongAttr : (byte)0, dur: n.Ticks));
        return w;
    }

    public byte[] Build() => Writer().Build();

    public static ushort KeyIns(int lane) => (ushort)(2 + lane);

    /// <summary>One note: its lane, tick, whether it is held, its length in ticks, and its start and end in ms.</summary>
    public readonly record struct Note(int Lane, uint Tick, bool IsLong, ushort Ticks, long Ms, long EndMs);
}
