/*
 * Drives KVWProgram directly, without a running game player. RulesConfig supplies the score, gauge
 * and rate tables; Rules builds a PlayerState around it and calls SetupStatus, Open and Reset in
 * that order. A test then moves the clock with At or Run, feeds notes in through Judge or Hit, and
 * reads the outcome from Data. The same Player goes to the rules on each call, so the clock and
 * whatever the rules write there carry over.
 */
using System.Buffers.Binary;
using Kvw.Play;
using Vantor.Pattern.Formats.Bytes;
using VELMORAOSTRAFEL;

namespace Kvw.Game.Tests.play;

/// <summary>A configuration with table values chosen so sums stay exact in binary floats.</summary>
internal sealed class RulesConfig : IKVBConfig
{
    public void Open(KVBScorePlayer scorePlayer)
    {
    }

    public void Reset(KVBScorePlayer scorePlayer)
    {
    }

    public void Close(KVBScorePlayer scorePlayer)
    {
    }

    //                          -    BREAK ORB1 10   20   30   40   50   60   70   80   90   100
    public int[] JUDGE_SCORE { get; set; } = [0, 0, 10, 100, 200, 300, 400, 500, 600, 700, 800, 900, 1000];

    /// <summary>
    /// Uses the same columns as the score table. A BREAK costs 20, so five in a row empty a gauge
    /// of 100, while the 30 and 40 columns leave it unchanged.
    /// </summary>
    public float[] LIFEGAUGE { get; set; } = [0, -20, -4, -2, -1, 0, 0, 0.5f, 0.5f, 0.5f, 1, 1, 1];

    public float[] FEVERGAUGE { get; set; } = [0, -0.5f, 0, 0, 0, 0, 0, 0.5f, 0.5f, 0.5f, 1, 1, 1];

    public int[] JUDGEMENT_MSTIME_DELTA { get; set; } = new int[13];

    // ORB90 weighs as much as ORB100, so only the cap keeps it below a perfect accuracy.
    public float[] JUDGEMENT_RATE { get; set; } = [0, 0, 0.125f, 0.125f, 0.25f, 0.25f, 0.5f, 0.5f, 0.5f, 0.75f, 0.75f, 1, 1];

    public float LIFE_MAX { get; set; } = 100f;

    public uint FEVER_MS { get; set; } = 8000;

    public float FEVER_COUNT { get; set; } = 4f;

    public KVBRect SCREEN_RECT => default;

    public KVBRect BG_RECT => default;

    public KVBRect GAME_RECT => default;

    public bool FULLBGA => false;

    public int GetGameRectPaddingTop(int n) => 0;

    public int GetGameRectPaddingCenterUp(int n) => 0;

    public int GetGameRectPaddingCenterDown(int n) => 0;

    public int GetGameRectPaddingBottom(int n) => 0;

    public float TIMELINE_LR_START => 0;

    public float TIMELINE_LR_END => 0;

    public float TIMELINE_RL_START => 0;

    public float TIMELINE_RL_END => 0;

    public uint SPEED1_MEASURE_COUNT => 0;

    public uint SPEED2_MEASURE_COUNT => 0;

    public uint DEFAULT_MEASURE => 0;

    public uint BEAT_PER_COMBO => 0;

    public uint LONG_NO_BREAK => 0;

    public uint FRONT_TOUCH_DISTANCE => 0;

    public uint BACK_TOUCH_DISTANCE => 0;

    public uint DEFAULT_DRAG_ATTR => 0;
}

/// <summary>A rules object opened and reset on a pattern of given length and note count, and notes to judge.</summary>
internal sealed class Rules
{
    public readonly RulesConfig Config;
    public readonly KVWProgram Program = new();
    /// <summary>
    /// Cannot be readonly, because the rules take it by ref and may write to it.
    /// </summary>
    public KVWProgram.PlayerState Player;

    public Rules(uint noteCount = 8, float playTimeSec = 60f, RulesConfig? config = null, Action<KVWProgram>? setup = null)
    {
        Config = config ?? new RulesConfig();
        // The in-game scene's defaults outside test mode: two fevers, no shield, no refill.
        Program.SetupStatus(false, 0, 2, 0f, 0, KVBDefine.ENUM_JUDGEMENT_BREAK, 0f, 0f, 0f, false);
        // Runs after the defaults and before Open, so a test can replace the status values before
        // the rules open with them.
        setup?.Invoke(Program);
        Player = new KVWProgram.PlayerState { Config = Config, NoteCount = noteCount, PlayTimeSec = playTimeSec };
        Program.Open(in Player);
        Program.Reset(ref Player);
    }

    public PlayData Data => Program.CurrentPlayData;

    /// <summary>
    /// Moves the clock without running the rules, so the next judgement falls at this time and
    /// tick.
    /// </summary>
    public void At(long msTime, uint tick)
    {
        Player.CurMsTime = msTime;
        Player.CurTick = tick;
    }

    /// <summary>
    /// Leaves CurTick as it was; a test that depends on the tick has to set it through At.
    /// </summary>
    public void Run(long msTime)
    {
        Player.CurMsTime = msTime;
        Program.Run(ref Player);
    }

    /// <summary>Writes a judgement onto the note as the game player does, then hands it to the rules.</summary>
    public KVBScoreEvent Judge(KVBScoreEvent note, byte level, uint addCombo = 1, bool first = true, bool end = true)
    {
        note.Judgement = level;
        note.AddCombo = addCombo;
        // Accumulates over repeated calls on one note: two judgements of 1 raise Combo by 2, while
        // AddCombo stays 1.
        note.Combo += addCombo;
        note.IsFirstJudgement = first;
        note.IsEndJudgement = end;
        // Later judgements of the same note keep the start tick of the first and move just the
        // last tick.
        if (first)
            note.JudgementStartTick = Player.CurTick;
        note.JudgementLastTick = Player.CurTick;
        Program.OnUpdateJudgment(ref Player, note);
        return note;
    }

    /// <summary>
    /// Judges a new note at the current tick once, as both its first and its end judgement.
    /// </summary>
    public KVBScoreEvent Hit(byte level) => Judge(Note(Player.CurTick), level);

    public static KVBScoreEvent Note(uint tick, ushort duration = 6)
    {
        // The note is made by way of its binary record: the tick fills bytes 0 to 3 and the
        // duration bytes 10 and 11, both little-endian. Bytes not written stay zero.
        var record = new byte[BytesEvent.StructSize];
        BinaryPrimitives.WriteUInt32LittleEndian(record, tick);
        record[4] = 1;
        record[5] = 1;
        record[7] = 100;
        record[8] = 64;
        BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(10), duration);
        var raw = new BytesEvent();
        raw.Deserialize(new BinaryReader(new MemoryStream(record)));
        var note = new KVBScoreEvent();
        note.Open(null!, 0, 0, raw);
        return note;
    }
}
