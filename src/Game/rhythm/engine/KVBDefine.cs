/*
 * Holds the numbers that the rhythm engine's code, its judgement tables and its pattern data must
 * agree on. There is no logic or state here. Note types, note attributes and track numbers are
 * separate number spaces, so equal values in two groups are unrelated: 5 is a note type, an
 * attribute and a track. Constants are compiled into the code that uses them, so a change needs
 * every dependent assembly rebuilt.
 */
namespace VELMORAOSTRAFEL;

/// <summary>The rhythm engine's shared constants: judgement levels, note types and attributes, track numbers.</summary>
public static class KVBDefine
{
    // Judgement levels; also the row of every per-judgement table.
    public const byte ENUM_JUDGEMENT_MIN = 0;
    public const byte ENUM_JUDGEMENT_NONE = 0;
    public const byte ENUM_JUDGEMENT_BREAK = 1;
    public const byte ENUM_JUDGEMENT_ORB1 = 2;
    public const byte ENUM_JUDGEMENT_ORB10 = 3;
    public const byte ENUM_JUDGEMENT_ORB20 = 4;
    public const byte ENUM_JUDGEMENT_ORB30 = 5;
    public const byte ENUM_JUDGEMENT_ORB40 = 6;
    public const byte ENUM_JUDGEMENT_ORB50 = 7;
    public const byte ENUM_JUDGEMENT_ORB60 = 8;
    public const byte ENUM_JUDGEMENT_ORB70 = 9;
    public const byte ENUM_JUDGEMENT_ORB80 = 10;
    public const byte ENUM_JUDGEMENT_ORB90 = 11;
    public const byte ENUM_JUDGEMENT_ORB100 = 12;
    /// <summary>
    /// The number of levels, one past the highest level 12, and so the length of a per-judgement
    /// array. KVBMarlConfig.JudgementCount has to stay equal to it.
    /// </summary>
    public const byte ENUM_JUDGEMENT_TOTAL = 13;

    // Note types, the value of a note event's NoteType.
    public const int ENUM_NOTETYPE_DEFAULT = 0;
    public const int ENUM_NOTETYPE_PRESS = 1;
    public const int ENUM_NOTETYPE_ONEPOINT = 2;
    public const int ENUM_NOTETYPE_HOLD = 3;
    public const int ENUM_NOTETYPE_DRAG = 4;
    public const int ENUM_NOTETYPE_FORCED_FRONT_ONEPOINT = 5;
    public const int ENUM_NOTETYPE_FORCED_FRONT_HOLD = 6;
    public const int ENUM_NOTETYPE_FORCED_REAR_ONEPOINT = 7;
    public const int ENUM_NOTETYPE_FORCED_REAR_HOLD = 8;
    /// <summary>
    /// Valid types are 0 to 8. This count and NONE share the value 9, so an array sized by the
    /// count has no slot for NONE.
    /// </summary>
    public const int ENUM_NOTETYPE_MAX_NUM = 9;
    public const int ENUM_NOTETYPE_NONE = 9;

    // Note attributes, the attribute byte of a note event in the pattern.
    public const int ENUM_NOTEATTR_DEFAULT = 0;
    public const int ENUM_NOTEATTR_PRESS_START = 5;
    public const int ENUM_NOTEATTR_PRESS_END = 6;
    public const int ENUM_NOTEATTR_ONEPOINT_START = 10;
    public const int ENUM_NOTEATTR_ONEPOINT_END = 11;
    public const int ENUM_NOTEATTR_HOLD = 12;
    /// <summary>
    /// The forced attributes repeat the plain ones at a fixed distance, plus 40 for front and plus
    /// 50 for rear: ONEPOINT_START 10 becomes 50 and 60, HOLD 12 becomes 52 and 62.
    /// </summary>
    public const int ENUM_NOTEATTR_FORCED_FRONT_ONEPOINT_START = 50;
    public const int ENUM_NOTEATTR_FORCED_FRONT_ONEPOINT_END = 51;
    public const int ENUM_NOTEATTR_FORCED_FRONT_HOLD = 52;
    public const int ENUM_NOTEATTR_FORCED_REAR_ONEPOINT_START = 60;
    public const int ENUM_NOTEATTR_FORCED_REAR_ONEPOINT_END = 61;
    public const int ENUM_NOTEATTR_FORCED_REAR_HOLD = 62;
    public const int ENUM_NOTEATTR_MOVIE_PLAY = 100;
    public const int ENUM_NOTEATTR_2TRACK_PLAY = 150;

    // Tracks and lane counts.
    public const int ENUM_SCORE_PLAY_TRACK_START = 0;
    /// <summary>
    /// The END values are inclusive: tracks 0 to 3 are the four play tracks, and the attribute
    /// tracks follow directly at 4 to 7.
    /// </summary>
    public const int ENUM_SCORE_PLAY_TRACK_END = 3;
    public const int ENUM_SCORE_ATTR_TRACK_START = 4;
    public const int ENUM_SCORE_ATTR_TRACK_END = 7;
    public const int ENUM_SCORE_PLAY_TRACK_COUNT_2LINE = 2;
    public const int ENUM_SCORE_PLAY_TRACK_COUNT_3LINE = 3;
    public const int ENUM_SCORE_PLAY_TRACK_COUNT_4LINE = 4;
    public const int ENUM_NOTIFY_MOVIE_PLAY_TRACK = 17;
    public const int ENUM_ATTR_SPEED_TRACK = 18;
    /// <summary>
    /// A speed value, not a track number like its neighbours.
    /// </summary>
    public const int ENUM_ATTR_SPEED_DEFAULT = 1;
    public const int ENUM_NOTIFY_2TRACK_PLAY_TRACK = 19;

    public const int ENUM_INVALID_ID = -1;
    public const byte ENUM_SEMIAUTO_NONE = 0;
    public const byte ENUM_SEMIAUTO_ENABLE = 1;
    public const int ENUM_TIMELINE_UP = 0;
    public const int ENUM_TIMELINE_DOWN = 1;
    public const int ENUM_TIMELINE_MAX_NUM = 2;
    public const int ENUM_FORCED_TOUCH_NONE = 0;
    public const int ENUM_FORCED_TOUCH_FRONT = 1;
    public const int ENUM_FORCED_TOUCH_REAR = 2;
    public const int ENUM_FORCED_TOUCH_MAX_NUM = 3;

    /// <summary>Drag-path records per play.</summary>
    public const int ENUM_DRAGNOTE_TOTAL = 128;

    /// <summary>Points per drag path.</summary>
    public const int ENUM_DRAGNOTE_POS_TOTAL = 256;

    /// <summary>
    /// Half of ENUM_DRAGNOTE_POS_TOTAL, written as its own literal, so the two must be changed
    /// together.
    /// </summary>
    public const int ENUM_DRAGNOTE_POS_TOTALHALF = 128;

    public const int DJ_LEVEL_TOTAL = 100;
    public const string DJ_PREFIX = "DJ.";

    public enum EFFECT_FADE
    {
        None = 0,
        FadeIn = 1,
        FadeIn2 = 2,
        FadeOut = 3,
        FadeOut2 = 4,
        /// <summary>
        /// In this enum and the two below, MaxNum is the number of real values, not a value to
        /// select.
        /// </summary>
        MaxNum = 5,
    }

    public enum EFFECT_TIMELINE
    {
        RL = 0,
        RR = 1,
        LL = 2,
        LR = 3,
        MaxNum = 4,
    }

    public enum EFFECT_BLINK
    {
        None = 0,
        Blink = 1,
        Blink2 = 2,
        Blind = 3,
        MaxNum = 4,
    }
}
