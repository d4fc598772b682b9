namespace Kvw.Demo.Audio;

/// <summary>
/// A tune composed from its style: chords a bar, a bass line, a drum groove, and a melody in phrases of four
/// bars (a motif, its echo, an answer, the motif again with a new ending), the first bar an intro without it.
/// It renders to mono samples and tells where its melody notes and drum hits fall, for patterns that follow it.
/// </summary>
public sealed class Tune
{
    private const int Slot = Style.TicksPerBeat / 2;
    private const int SlotsPerBar = 8;

    private readonly List<Hit> melody = [];
    private readonly List<Hit> drums = [];
    private readonly List<(long Tick, int Midi, long Ticks)> chords = [];
    private readonly List<(long Tick, int Midi, long Ticks)> bass = [];

    public Tune(Style style)
    {
        Style = style;
        Compose();
    }

    public Style Style { get; }

    /// <summary>The melody's notes in time order: tick, pitch, length in ticks.</summary>
    public IReadOnlyList<Hit> Melody => melody;

    /// <summary>The drum hits in time order; the pitch holds the drum's <see cref="Drum"/>.</summary>
    public IReadOnlyList<Hit> Drums => drums;

    public long EndTick => (long)Style.Bars * Style.TicksPerBar;

    /// <summary>The tune's samples, its last notes ringing out a little past its end.</summary>
    public float[] Render()
    {
        var s = Style;
        var n = (int)((s.Seconds + 1.5) * Voices.Rate);
        var mix = new float[n];
        var lead = new float[n];
        var rng = new Rng(s.Seed ^ 0xA5A5A5A5UL);
        foreach (var (tick, midi, ticks) in chords)
            Voices.Note(mix, At(tick), s.Chords, midi, Sec(ticks), 0.07, rng);
        foreach (var (tick, midi, ticks) in bass)
            Voices.Note(mix, At(tick), s.Bass, midi, Sec(ticks), 0.28, rng);
        foreach (var h in drums)
        {
            var at = At(h.Tick);
            switch ((Drum)h.Pitch)
            {
                case Drum.Kick:
                    Voices.Kick(mix, at, 0.55);
                    break;
                case Drum.Snare:
                    Voices.Snare(mix, at, 0.32, rng);
                    break;
                case Drum.Clap:
                    Voices.Clap(mix, at, 0.35, rng);
                    break;
                case Drum.Hat:
                    Voices.Hat(mix, at, 0.35, open: false, rng);
                    break;
                case Drum.OpenHat:
                    Voices.Hat(mix, at, 0.3, open: true, rng);
                    break;
            }
        }
        foreach (var h in melody)
            Voices.Note(lead, At(h.Tick), s.Lead, h.Pitch, Sec(h.Ticks), s.LeadGain, rng);
        // A dotted-eighth echo gives the lead some room.
        var delay = At(Slot * 3 / 2);
        for (var i = 0; i < n; i++)
        {
            var v = lead[i] + (i >= delay ? 0.3f * lead[i - delay] : 0f);
            mix[i] += v;
        }
        Normalize(mix, 0.8f);
        return mix;
    }

    /// <summary>Scales the samples so the loudest is at the peak given.</summary>
    public static void Normalize(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s)
            max = Math.Max(max, Math.Abs(v));
        if (max <= 0)
            return;
        var k = peak / max;
        for (var i = 0; i < s.Length; i++)
            s[i] *= k;
    }

    private int At(long tick) => (int)(Style.MsOf(tick) * Voices.Rate / 1000);

    private double Sec(long ticks) => Style.MsOf(ticks) / 1000.0;

    private int Degree(int degree, int octave)
    {
        var scale = Style.Scale;
        var o = (int)Math.Floor(degree / (double)scale.Length);
        var k = degree - (o * scale.Length);
        return Style.Root + ((o + octave) * 12) + scale[k];
    }

    private void Compose()
    {
        var s = Style;
        var rng = new Rng(s.Seed);
        var bar = s.TicksPerBar;
        for (var b = 0; b < s.Bars; b++)
        {
            var chord = s.Progression[b % s.Progression.Length];
            var start = (long)b * bar;
            var last = b == s.Bars - 1;
            // Chords: held through the bar on a pad, else struck on one and the "and" of two.
            if (s.Chords == Voice.Pad)
            {
                for (var k = 0; k < 3; k++)
                    chords.Add((start, Degree(chord + (2 * k), 0), bar));
            }
            else
            {
                foreach (var (at, len) in new[] { (0, 72), (72, 48), (144, 48) })
                {
                    if (last && at > 0)
                        break;
                    for (var k = 0; k < 3; k++)
                        chords.Add((start + at, Degree(chord + (2 * k), 0), last ? bar : len));
                }
            }
            // Bass: the root on one and three, eighths with the octave for a saw bass.
            if (s.Bass == Voice.SawBass && !last)
            {
                for (var e = 0; e < 8; e++)
                    bass.Add((start + (e * Slot), Degree(chord, -2) + (e % 4 == 3 ? 12 : 0), Slot - 4));
            }
            else
            {
                bass.Add((start, Degree(chord, -2), last ? bar : 90));
                if (!last)
                    bass.Add((start + 96, Degree(chord, -2) + (b % 2 == 1 ? 7 : 0), 90));
            }
            Groove(start, b, last);
        }
        ComposeMelody(rng);
    }

    private void Groove(long start, int b, bool last)
    {
        const int sixteenth = Slot / 2;
        void Add(int step, Drum d) => drums.Add(new Hit(start + (step * sixteenth), (int)d, sixteenth));
        if (last)
        {
            Add(0, Drum.Kick);
            Add(0, Drum.OpenHat);
            return;
        }
        switch (Style.Groove)
        {
            case Audio.Groove.FourOnFloor:
                for (var q = 0; q < 4; q++)
                {
                    Add(q * 4, Drum.Kick);
                    Add((q * 4) + 2, q == 3 && b % 4 == 3 ? Drum.OpenHat : Drum.Hat);
                }
                Add(4, Drum.Clap);
                Add(12, Drum.Clap);
                break;
            case Audio.Groove.Backbeat:
                Add(0, Drum.Kick);
                Add(10, Drum.Kick);
                Add(4, Drum.Snare);
                Add(12, Drum.Snare);
                for (var e = 0; e < 8; e++)
                    Add(e * 2, Drum.Hat);
                break;
            case Audio.Groove.HalfTime:
                Add(0, Drum.Kick);
                if (b % 2 == 1)
                    Add(6, Drum.Kick);
                Add(8, Drum.Snare);
                Add(4, Drum.OpenHat);
                Add(12, Drum.OpenHat);
                break;
            case Audio.Groove.Breaks:
                Add(0, Drum.Kick);
                Add(6, Drum.Kick);
                Add(10, Drum.Kick);
                Add(4, Drum.Snare);
                Add(12, Drum.Snare);
                Add(15, Drum.Snare);
                for (var x = 0; x < 16; x++)
                {
                    if (x % 4 != 0)
                        Add(x, Drum.Hat);
                }
                break;
        }
        drums.Sort((a, c) => a.Tick != c.Tick ? a.Tick.CompareTo(c.Tick) : a.Pitch.CompareTo(c.Pitch));
    }

    private void ComposeMelody(Rng rng)
    {
        var s = Style;
        // One bar of motif: onset slots and scale steps.
        (bool[] On, int[] Step) Motif()
        {
            var on = new bool[SlotsPerBar];
            var step = new int[SlotsPerBar];
            for (var i = 0; i < SlotsPerBar; i++)
            {
                on[i] = i % 4 == 0 || rng.Chance(i % 2 == 0 ? s.Busy + 15 : s.Busy - 15);
                step[i] = rng.Below(5) - 2;
            }
            return (on, step);
        }

        var degree = 7;
        for (var group = 0; group * 4 < s.Bars - 1; group++)
        {
            var a = Motif();
            var answer = Motif();
            for (var k = 0; k < 4; k++)
            {
                var b = 1 + (group * 4) + k;
                if (b >= s.Bars - 1)
                    break;
                var m = k == 2 ? answer : a;
                var chord = s.Progression[b % s.Progression.Length];
                for (var i = 0; i < SlotsPerBar; i++)
                {
                    if (!m.On[i])
                        continue;
                    // The echo and the return change the bar's second half.
                    var step = (k == 1 || k == 3) && i >= 4 ? -m.Step[i] : m.Step[i];
                    degree = Math.Clamp(degree + step, 3, 12);
                    if (i % 4 == 0)
                        degree = NearestChordTone(degree, chord);
                    var len = 1;
                    while (i + len < SlotsPerBar && !m.On[i + len] && len < 4)
                        len++;
                    melody.Add(new Hit(((long)b * s.TicksPerBar) + (i * Slot), Degree(degree, 0), (len * Slot) - 4));
                }
            }
        }
        // The last bar: the tonic, held.
        melody.Add(new Hit((long)(s.Bars - 1) * s.TicksPerBar, Degree(7, 0), s.TicksPerBar - 4));
    }

    private static int NearestChordTone(int degree, int chord)
    {
        var best = degree;
        for (var d = 0; d <= 3; d++)
        {
            foreach (var c in new[] { degree - d, degree + d })
            {
                var r = ((c - chord) % 7 + 7) % 7;
                if (r is 0 or 2 or 4)
                    return c;
            }
        }
        return best;
    }
}
