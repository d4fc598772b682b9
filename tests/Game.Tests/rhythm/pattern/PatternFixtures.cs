using E = Kvw.Demo.PatternWriter.Event;

namespace Kvw.Game.Tests.rhythm.pattern;

/// <summary>Patterns the tests and benchmarks build on.</summary>
public static class PatternFixtures
{
    public const int TempoTrack = 20;

    /// <summary>
    /// A small valid pattern: music and two key sounds, notes on lanes 0-2 with an attribute event, a tempo
    /// event at tick 0 and a change at tick 384, events on dropped tracks, a volume, a beat and a user event.
    /// </summary>
    public static PatternWriter Small()
    {
        var w = new PatternWriter { Tempo = 100f, EndTick = 192 * 8, PlayTime = 12.5f };
        w.AddInstrument(1, "Song.OGG", stream: 1);
        w.AddInstrument(2, "kick.wav");
        w.AddInstrument(3, "snare.wav");
        w.Add(TempoTrack, E.Tempo(0, 120f))
            .Add(TempoTrack, E.Tempo(384, 60f))
            .Add(TempoTrack, E.Note(0, 1, vel: 127, dur: 6))
            .Add(TempoTrack, E.Volume(192, 100))
            .Add(TempoTrack, E.Beat(0, 4))
            .Add(TempoTrack, E.Raw(96, 5, 7, 9));
        w.Add(0, E.Note(96, 2)).Add(0, E.Note(192, 2, dur: 48));
        w.Add(1, E.Note(96, 3, pan: 0)).Add(2, E.Note(288, 3, pan: 127));
        w.Add(4, E.Note(96, 0, attr: 3));
        w.Add(8, E.Note(48, 2)).Add(40, E.Tempo(10, 999f));
        return w;
    }

    /// <summary>
    /// The largest pattern the score holds: 6000 events, 512 on each lane (the note pool) and 3952 on the
    /// other kept tracks, with 64 instruments and a tempo change every measure.
    /// </summary>
    public static PatternWriter Maximum()
    {
        var w = new PatternWriter { EndTick = 192 * 600, PlayTime = 600f };
        for (ushort i = 1; i <= 64; i++)
            w.AddInstrument(i, "sound" + i + ".ogg");
        for (var lane = 0; lane < 4; lane++)
            for (uint k = 0; k < 512; k++)
                w.Add(lane, E.Note(k * 24 + (uint)lane * 6, (ushort)(2 + lane), dur: (ushort)(k % 8 == 0 ? 24 : 6)));
        for (var t = 4; t < 8; t++)
            for (uint k = 0; k < 100; k++)
                w.Add(t, E.Note(k * 96, 0, attr: 1));
        for (var t = 16; t < 20; t++)
            for (uint k = 0; k < 16; k++)
                w.Add(t, E.Note(k * 192, 0, attr: 100));
        // 3488 events on the sound tracks 20-31, tempo events among them on track 20.
        for (var t = 20; t < 32; t++)
        {
            var n = t < 28 ? 291u : 290u;
            for (uint k = 0; k < n; k++)
            {
                if (t == TempoTrack && k < 200)
                    w.Add(t, E.Tempo(k * 192, 120f + k % 7));
                else
                    w.Add(t, E.Note(k * 32, (ushort)(1 + k % 64)));
            }
        }
        return w;
    }
}
