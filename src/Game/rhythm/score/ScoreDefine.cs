/*
 * Holds the limits and defaults that ScoreBase sizes its pools, arrays and per-track lists from,
 * so changing a number here changes what a score can load. GetTrackEventCapacitySize turns a track
 * number into a list size.
 */
namespace ScorePlayer;

/// <summary>The score's constants and its per-track event capacities.</summary>
public static class ScoreDefine
{
    /// <summary>
    /// Equals the sum of ScoreBase's two event pools, 2048 + 3952, and sizes its sort scratch
    /// arrays.
    /// </summary>
    public const uint EVENT_MAX_NUM = 6000;
    public const uint TRACK_MAX_NUM = 64;
    public const uint EVENT_NOTE_MAX_NUM_PER_TRACK = 512;
    public const uint AUDIO_MAX_NUM = 1024;
    public const uint VOLUME_DEF_NUM = 127;
    public const uint VOLUME_MAX_NUM = 127;
    public const uint PAN_CENTER_NUM = 64;
    public const uint PAN_MAX_NUM = 128;
    public const uint TPM_DEF_NUM = 192;
    /// <summary>
    /// Matches TPM_DEF_NUM / BPM_DEF_NUM, 192 / 4.
    /// </summary>
    public const uint TPB_DEF_NUM = 48;
    public const uint BPM_DEF_NUM = 4;
    /// <summary>
    /// The longest duration still treated as a short note: IsLongNote is true from 7 ticks.
    /// </summary>
    public const uint DUR_DEF_NUM = 6;

    public const uint KVW_TRACK_NOTE_MAX_NUM = 4;
    public const uint KVW_TRACK_OPTION_L_MAX_NUM = 4;
    public const uint KVW_TRACK_OPTION_E_MAX_NUM = 8;
    public const uint KVW_TRACK_OPTION_S_MAX_NUM = 4;
    public const uint KVW_TRACK_SOUND_MAX_NUM = 12;

    public const uint KVW_EVENT_OPTION_L_MAX_NUM = 100;
    public const uint KVW_EVENT_OPTION_E_MAX_NUM = 0;
    public const uint KVW_EVENT_OPTION_S_MAX_NUM = 16;
    public const uint KVW_EVENT_SOUND_MAX_NUM = 512;

    /// <summary>Event types; the values equal the pattern file's.</summary>
    public enum EVENT_TYPE
    {
        Any = 0,
        Default = 1,
        Volume = 2,
        Tempo = 3,
    }

    /// <summary>
    /// Events a track keeps: note lanes 0-3, option L tracks 4-7, option E tracks 8-15 (none),
    /// option S tracks 16-19, sound tracks 20-31; nothing above 31.
    /// </summary>
    public static uint GetTrackEventCapacitySize(ushort trackIdx)
    {
        // The ends accumulate to 4, 8, 16, 20 and 32, and the tests below rely on this ascending
        // order. Track 17 fails the first three and gets 16 events.
        const uint noteEnd = KVW_TRACK_NOTE_MAX_NUM;
        const uint optionLEnd = noteEnd + KVW_TRACK_OPTION_L_MAX_NUM;
        const uint optionEEnd = optionLEnd + KVW_TRACK_OPTION_E_MAX_NUM;
        const uint optionSEnd = optionEEnd + KVW_TRACK_OPTION_S_MAX_NUM;
        const uint soundEnd = optionSEnd + KVW_TRACK_SOUND_MAX_NUM;
        if (trackIdx < noteEnd)
            return EVENT_NOTE_MAX_NUM_PER_TRACK;
        if (trackIdx < optionLEnd)
            return KVW_EVENT_OPTION_L_MAX_NUM;
        if (trackIdx < optionEEnd)
            return KVW_EVENT_OPTION_E_MAX_NUM;
        if (trackIdx < optionSEnd)
            return KVW_EVENT_OPTION_S_MAX_NUM;
        if (trackIdx < soundEnd)
            return KVW_EVENT_SOUND_MAX_NUM;
        // Zero makes ScoreBase create no list for the track, and its events are then skipped on
        // load.
        return 0;
    }
}
