namespace Kvw.Demo.Audio;

/// <summary>One note or drum hit of a tune: where it starts, its pitch (or drum), and how long it lasts, in ticks.</summary>
public readonly record struct Hit(long Tick, int Pitch, long Ticks);
