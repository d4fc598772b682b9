namespace Kvw.Demo.Audio;

/// <summary>The instruments the tunes are played on: each writes one note, added into a buffer of mono samples.</summary>
public enum Voice
{
    /// <summary>A plucked string (Karplus-Strong).</summary>
    Pluck,

    /// <summary>A soft square lead with vibrato.</summary>
    Square,

    /// <summary>A two-operator FM bell.</summary>
    Bell,

    /// <summary>Detuned saws through a low-pass, slow attack.</summary>
    Pad,

    /// <summary>A round sine bass with a little second harmonic.</summary>
    SineBass,

    /// <summary>A filtered saw bass.</summary>
    SawBass,

    /// <summary>An electric-piano tone (FM, fast decay).</summary>
    Keys,
}

/// <summary>Sample-exact synthesis of notes and drums; every random choice comes from the caller's seeded generator.</summary>
public static class Voices
{
    public const int Rate = Synth.Rate;

    public static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Adds one note of the voice at a sample offset.</summary>
    public static void Note(float[] into, int at, Voice voice, int midi, double seconds, double gain, Rng rng)
    {
        var f = Hz(midi);
        switch (voice)
        {
            case Voice.Pluck:
                Pluck(into, at, f, seconds, gain, rng);
                break;
            case Voice.Square:
                Render(into, at, seconds + 0.08, gain, (t, len) =>
                {
                    var vib = 1 + (0.004 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t * 3));
                    var phase = (f * vib * t) % 1.0;
                    // A square softened by its first three odd harmonics only.
                    var p = 2 * Math.PI * phase;
                    var v = Math.Sin(p) + (Math.Sin(3 * p) / 3) + (Math.Sin(5 * p) / 6);
                    return 0.55 * v * Adsr(t, len, 0.01, 0.1, 0.7, 0.08);
                });
                break;
            case Voice.Bell:
                Render(into, at, seconds + 1.2, gain, (t, len) =>
                {
                    var mod = 2.2 * Math.Exp(-t * 3) * Math.Sin(2 * Math.PI * f * 3.5 * t);
                    return Math.Sin((2 * Math.PI * f * t) + mod) * Math.Exp(-t * 2.8) * Math.Min(1, t * 400);
                });
                break;
            case Voice.Keys:
                Render(into, at, seconds + 0.3, gain, (t, len) =>
                {
                    var mod = 1.2 * Math.Exp(-t * 6) * Math.Sin(2 * Math.PI * f * t);
                    return Math.Sin((2 * Math.PI * f * t) + mod) * Math.Exp(-t * 2.2) * Adsr(t, len, 0.003, 0.05, 1, 0.25);
                });
                break;
            case Voice.Pad:
                Pad(into, at, f, seconds, gain);
                break;
            case Voice.SineBass:
                Render(into, at, seconds + 0.05, gain, (t, len) =>
                    ((Math.Sin(2 * Math.PI * f * t) * 0.85) + (Math.Sin(4 * Math.PI * f * t) * 0.2)) * Adsr(t, len, 0.005, 0.15, 0.6, 0.05));
                break;
            case Voice.SawBass:
                SawBass(into, at, f, seconds, gain);
                break;
        }
    }

    public static void Kick(float[] into, int at, double gain) =>
        Render(into, at, 0.35, gain, (t, _) =>
        {
            // The pitch falls from 150 Hz to 45 Hz; the phase is the integral of that sweep.
            var phase = (45 * t) + (105 / 28.0 * (1 - Math.Exp(-28 * t)));
            return Math.Sin(2 * Math.PI * phase) * Math.Exp(-t * 9) * Math.Min(1, t * 2000);
        });

    public static void Snare(float[] into, int at, double gain, Rng rng)
    {
        var n = Len(0.22);
        for (var i = 0; i < n && at + i < into.Length; i++)
        {
            var t = (double)i / Rate;
            var tone = Math.Sin(2 * Math.PI * 185 * t) * Math.Exp(-t * 25) * 0.5;
            var noise = rng.Signed() * Math.Exp(-t * 16) * 0.6;
            into[at + i] += (float)(gain * (tone + noise));
        }
    }

    public static void Hat(float[] into, int at, double gain, bool open, Rng rng)
    {
        var n = Len(open ? 0.25 : 0.06);
        double last = 0;
        for (var i = 0; i < n && at + i < into.Length; i++)
        {
            var t = (double)i / Rate;
            var white = rng.Signed();
            // A first difference: only the hiss is left.
            var high = white - last;
            last = white;
            into[at + i] += (float)(gain * 0.35 * high * Math.Exp(-t * (open ? 12 : 60)));
        }
    }

    public static void Clap(float[] into, int at, double gain, Rng rng)
    {
        var n = Len(0.2);
        for (var i = 0; i < n && at + i < into.Length; i++)
        {
            var t = (double)i / Rate;
            // Three quick bursts, then the tail.
            var burst = t < 0.03 ? Math.Exp(-(t % 0.01) * 300) : Math.Exp(-(t - 0.03) * 18);
            into[at + i] += (float)(gain * 0.5 * rng.Signed() * burst);
        }
    }

    /// <summary>A short tuned percussion hit: a lane's key sound.</summary>
    public static float[] Tick(double frequency, double seconds, double gain, Rng rng)
    {
        var s = new float[Len(seconds)];
        for (var i = 0; i < s.Length; i++)
        {
            var t = (double)i / Rate;
            var body = Math.Sin(2 * Math.PI * frequency * t) * Math.Exp(-t * 18);
            var click = rng.Signed() * Math.Exp(-t * 400) * 0.3;
            s[i] = (float)(gain * (body + click) * Math.Min(1, t * 3000));
        }
        return s;
    }

    private static int Len(double seconds) => (int)(seconds * Rate);

    private static void Render(float[] into, int at, double seconds, double gain, Func<double, double, double> sample)
    {
        var n = Len(seconds);
        var len = seconds;
        for (var i = 0; i < n && at + i < into.Length; i++)
        {
            if (at + i < 0)
                continue;
            var t = (double)i / Rate;
            into[at + i] += (float)(gain * sample(t, len));
        }
    }

    // Attack, decay to the sustain level, held to the note's end less the release, then released.
    private static double Adsr(double t, double len, double a, double d, double s, double r)
    {
        var off = Math.Max(a, len - r);
        double v;
        if (t < a)
            v = t / a;
        else if (t < a + d)
            v = 1 - ((1 - s) * (t - a) / d);
        else
            v = s;
        if (t > off)
            v *= Math.Max(0, 1 - ((t - off) / r));
        return v;
    }

    private static void Pluck(float[] into, int at, double f, double seconds, double gain, Rng rng)
    {
        var period = Math.Max(2, (int)Math.Round(Rate / f));
        var line = new double[period];
        for (var i = 0; i < period; i++)
            line[i] = rng.Signed();
        var n = Len(seconds + 0.6);
        var fade = Len(seconds);
        for (var i = 0; i < n && at + i < into.Length; i++)
        {
            var k = i % period;
            var next = (k + 1) % period;
            var v = line[k];
            line[k] = 0.497 * (line[k] + line[next]);
            var damp = i < fade ? 1 : Math.Exp(-(i - fade) / (Rate * 0.08));
            into[at + i] += (float)(gain * 0.8 * v * damp);
        }
    }

    private static void Pad(float[] into, int at, double f, double seconds, double gain)
    {
        var n = Len(seconds + 0.5);
        double low = 0;
        double[] detune = [0.996, 1.0, 1.004, 2.002];
        for (var i = 0; i < n && at + i < into.Length; i++)
        {
            var t = (double)i / Rate;
            double v = 0;
            foreach (var d in detune)
                v += (2 * ((f * d * t) % 1.0)) - 1;
            low += 0.06 * ((v / detune.Length) - low);
            into[at + i] += (float)(gain * low * Adsr(t, seconds + 0.5, 0.35, 0.2, 0.8, 0.5));
        }
    }

    private static void SawBass(float[] into, int at, double f, double seconds, double gain)
    {
        var n = Len(seconds + 0.05);
        double low = 0;
        for (var i = 0; i < n && at + i < into.Length; i++)
        {
            var t = (double)i / Rate;
            var saw = (2 * ((f * t) % 1.0)) - 1;
            // The filter opens on the attack and closes as the note goes on.
            var cut = 0.04 + (0.25 * Math.Exp(-t * 12));
            low += cut * (saw - low);
            into[at + i] += (float)(gain * 0.8 * low * Adsr(t, seconds + 0.05, 0.004, 0.1, 0.7, 0.04));
        }
    }
}
