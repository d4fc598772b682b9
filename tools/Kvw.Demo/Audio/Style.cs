namespace Kvw.Demo.Audio;

/// <summary>
/// What makes one tune its own: its tempo (as whole milliseconds a tick, 48 ticks a beat, so every note falls on
/// a whole millisecond), key and mode, chord progression (scale degrees, one chord a bar), the voices of lead,
/// chords and bass, the drum groove, how busy the melody is, and the seed of its melody.
/// </summary>
public sealed record Style(
    int MsPerTick,
    int Root,
    int[] Scale,
    int[] Progression,
    Voice Lead,
    Voice Chords,
    Voice Bass,
    Groove Groove,
    int Bars,
    ulong Seed,
    int Busy = 50,
    double LeadGain = 0.22)
{
    public const int TicksPerBeat = 48;

    public static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    public static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    public static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];
    public static readonly int[] Mixolydian = [0, 2, 4, 5, 7, 9, 10];

    /// <summary>Beats a minute.</summary>
    public float Bpm => 60000f / (MsPerTick * TicksPerBeat);

    public int TicksPerBar => TicksPerBeat * 4;

    public long MsOf(long tick) => tick * MsPerTick;

    public double Seconds => MsOf((long)Bars * TicksPerBar) / 1000.0;
}

/// <summary>The drum grooves, by how the kit is played over a bar of sixteenths.</summary>
public enum Groove
{
    None,

    /// <summary>Kick on every beat, clap on two and four, closed hats on the off-beats.</summary>
    FourOnFloor,

    /// <summary>Kick on one and the "and" of three, snare on two and four, eighth hats.</summary>
    Backbeat,

    /// <summary>Sparse kick, a rim-like snare on three, open hats: for slow tunes.</summary>
    HalfTime,

    /// <summary>A busy broken beat with sixteenth hats.</summary>
    Breaks,
}
