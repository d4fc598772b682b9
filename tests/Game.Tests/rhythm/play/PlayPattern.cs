using Kvw.Game.Tests.rhythm.pattern;
using ScorePlayer.Loader;
using E = Kvw.Demo.PatternWriter.Event;

namespace Kvw.Game.Tests.rhythm.play;

/// <summary>
/// Patterns for play tests at 125 beats per minute and 48 ticks per beat, so one tick is exactly 10 ms
/// and a 5-tick step is 50 ms, three frames at 60 frames per second.
/// </summary>
public sealed class PlayPattern
{
    public const float Tempo = 125f;
    public const uint MsPerTick = 10;
    public const ushort KeyIns = 2;
    public const string SongName = "song.wav";
    public const string KeyName = "key.wav";

    private readonly List<(int Lane, uint Tick, byte Attr, ushort Dur)> notes = [];
    private readonly List<(int Track, uint Tick, byte Attr)> extra = [];

    public IReadOnlyList<(int Lane, uint Tick, byte Attr, ushort Dur)> Notes => notes;

    /// <summary>The end tick; by default two measures after the last note ends.</summary>
    public uint? EndTick;

    public PlayPattern Note(int lane, uint tick, byte attr = 0, ushort dur = 6)
    {
        notes.Add((lane, tick, attr, dur));
        return this;
    }

    /// <summary>An event on another track (a lane's attribute track, the speed track).</summary>
    public PlayPattern Event(int track, uint tick, byte attr)
    {
        extra.Add((track, tick, attr));
        return this;
    }

    /// <summary>Short notes on the given lanes in turn, one every step ticks from the first tick.</summary>
    public static PlayPattern Taps(int lanes, int count, uint firstTick = 96, uint step = 15)
    {
        var p = new PlayPattern();
        for (var i = 0; i < count; i++)
            p.Note(i % lanes, firstTick + (uint)i * step);
        return p;
    }

    /// <summary>
    /// The largest pattern a score holds: 6000 events, 512 notes on each of the 4 lanes (every eighth a
    /// hold of 18 ticks) and 3952 other events: a tempo and 3951 auto-played sounds.
    /// </summary>
    public static PlayPattern Maximum()
    {
        var p = new PlayPattern();
        for (var lane = 0; lane < 4; lane++)
        {
            for (uint k = 0; k < 512; k++)
            {
                var hold = k % 8 == 7;
                p.Note(lane, 96 + k * 24 + (uint)lane * 6, attr: hold ? (byte)12 : (byte)0, dur: hold ? (ushort)18 : (ushort)6);
            }
        }
        for (var i = 0; i < 3951; i++)
            p.Sound(20 + i % 12, 96 + (uint)i * 3);
        return p;
    }

    private readonly List<(int Track, uint Tick)> sounds = [];

    /// <summary>An auto-played key-sound event on a track that is not a lane.</summary>
    public PlayPattern Sound(int track, uint tick)
    {
        sounds.Add((track, tick));
        return this;
    }

    private uint? musicTick;

    /// <summary>The song (instrument 1) started on a track that is not a lane.</summary>
    public PlayPattern Music(uint tick = 0)
    {
        musicTick = tick;
        return this;
    }

    public byte[] Build()
    {
        var last = 0u;
        foreach (var n in notes)
            last = Math.Max(last, n.Tick + n.Dur);
        var w = new PatternWriter { Tempo = Tempo, EndTick = EndTick ?? last + 384, PlayTime = (last + 384) * MsPerTick / 1000f };
        w.AddInstrument(1, SongName, stream: 1);
        w.AddInstrument(KeyIns, KeyName);
        w.Add(PatternFixtures.TempoTrack, E.Tempo(0, Tempo));
        foreach (var n in notes)
            w.Add(n.Lane, E.Note(n.Tick, KeyIns, attr: n.Attr, dur: n.Dur));
        foreach (var e in extra)
            w.Add(e.Track, E.Note(e.Tick, 0, attr: e.Attr, dur: 0));
        foreach (var e in sounds)
            w.Add(e.Track, E.Note(e.Tick, KeyIns));
        if (musicTick is { } m)
            w.Add(PatternFixtures.TempoTrack, E.Note(m, 1, vel: 127, dur: 6));
        return w.Build();
    }

    public ScoreLoadData Load() => ScoreLoadDataBytesParser.Parse(Build(), "play", "play.bytes", false, "");

    /// <summary>The pattern with its sounds in a folder.</summary>
    public ScoreLoadData Load(string audioFolder) => ScoreLoadDataBytesParser.Parse(Build(), "play", "/p/play.bytes", true, audioFolder);
}
