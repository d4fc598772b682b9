namespace Qorv.Format;

/// <summary>Ogg Opus through libopusfile; always decoded at 48000 Hz.</summary>
public sealed class NOPUS : OggAudioLoader<OggOpusFile>
{
}
