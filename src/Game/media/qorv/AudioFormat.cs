/*
 * Numbers the sound formats; an unset field reads as None, being zero.
 */
namespace Qorv;

public enum AudioFormat
{
    None = 0,
    Invalid = 1,
    Ogg = 2,
    Opus = 3,
    Wav = 4,
}
