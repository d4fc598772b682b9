/*
 * Declares the values and pixel geometry that the rhythm engine reads while a song plays, with
 * Open, Reset and Close tied to a score player. KVBMarlConfig implements it: there the rects and
 * paddings are computed by Open, so a caller opens the configuration before reading them.
 */
namespace VELMORAOSTRAFEL;

/// <summary>The rhythm engine's tunable constants, as the game player, the renderer and the rules read them.</summary>
public interface IKVBConfig
{
    void Open(KVBScorePlayer scorePlayer);

    void Reset(KVBScorePlayer scorePlayer);

    void Close(KVBScorePlayer scorePlayer);

    /// <summary>
    /// Indexed by judgement level, like the four arrays after it.
    /// </summary>
    int[] JUDGE_SCORE { get; set; }

    float[] LIFEGAUGE { get; set; }

    float[] FEVERGAUGE { get; set; }

    int[] JUDGEMENT_MSTIME_DELTA { get; set; }

    float[] JUDGEMENT_RATE { get; set; }

    KVBRect SCREEN_RECT { get; }

    KVBRect BG_RECT { get; }

    KVBRect GAME_RECT { get; }

    bool FULLBGA { get; }

    /// <summary>
    /// Here n is an index into the padding entries, not a lane count.
    /// </summary>
    int GetGameRectPaddingTop(int n);

    int GetGameRectPaddingCenterUp(int n);

    int GetGameRectPaddingCenterDown(int n);

    int GetGameRectPaddingBottom(int n);

    float TIMELINE_LR_START { get; }

    float TIMELINE_LR_END { get; }

    float TIMELINE_RL_START { get; }

    float TIMELINE_RL_END { get; }

    uint SPEED1_MEASURE_COUNT { get; }

    uint SPEED2_MEASURE_COUNT { get; }

    uint DEFAULT_MEASURE { get; }

    uint BEAT_PER_COMBO { get; }

    uint LONG_NO_BREAK { get; }

    uint FRONT_TOUCH_DISTANCE { get; }

    uint BACK_TOUCH_DISTANCE { get; }

    uint DEFAULT_DRAG_ATTR { get; }

    float LIFE_MAX { get; }

    uint FEVER_MS { get; }

    float FEVER_COUNT { get; }
}
