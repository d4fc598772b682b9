namespace Qorv.Format;

/// <summary>Ogg Vorbis through libvorbisfile.</summary>
public sealed class NOGG : OggAudioLoader<OggVorbisFile>
{
}
