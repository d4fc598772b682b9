namespace Vantor.Pattern;

/// <summary>Bit flags naming parts of a score's information; vocabulary of the format family.</summary>
[Flags]
public enum ESI
{
    SI_TITLE = 1,
    SI_COMPOSER = 2,
    SI_COMMENT = 4,
    SI_TICK = 64,
    SI_TIME = 128,
    SI_TRACK = 256,
    SI_INS = 512,
    SI_EVENT = 1024,
    SI_TYPE = 2048,
    SI_VERSION = 4096,
    SI_USER = 8192,
    SI_ALL = 65535,
}
