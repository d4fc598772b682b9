namespace Vantor.Pattern;

/// <summary>Event kinds of the format family; the byte reader does not use them.</summary>
public enum EEvtType
{
    KSEVT_ANY = 0,
    KSEVT_NOTE = 1,
    KSEVT_INST = 2,
    KSEVT_PAN = 3,
    KSEVT_VOL = 4,
    KSEVT_TEMPO = 5,
    KSEVT_BPM = 6,
    KSEVT_USER = 7,
}
