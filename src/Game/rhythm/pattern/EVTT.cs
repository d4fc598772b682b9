namespace Vantor.Pattern;

/// <summary>Event types of the pattern file.</summary>
public enum EVTT : byte
{
    EVTT_NONE = 0,
    EVTT_NOTE = 1,
    EVTT_VOLUME = 2,
    EVTT_TEMPO = 3,
    EVTT_BEAT = 4,
    EVTT_USER = 5,
}
