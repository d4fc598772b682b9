namespace Kvw.Demo.Audio;

/// <summary>The drum kit's pieces.</summary>
public enum Drum
{
    Kick,
    Snare,
    Clap,
    Hat,
    OpenHat,
}
