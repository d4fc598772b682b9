using Kvw.Engine;
using Kvw.Uikit;
using ScorePlayer.Base;
using Vantor.Foundation;
using VELMORAOSTRAFEL;

namespace Kvw.Play;

/// <summary>
/// The game's rules: turns every judgement into combo, score, accuracy, life (with its refill and the
/// break shield) and fever, keeps the life graph, and ends a failed play through the player's game-over flag.
/// </summary>
public class KVWProgram : IKVBProgram
{
    /// <summary>Length of the refill animation in ms.</summary>
    public const int GaugeRefillTimeDelay = 500;

    /// <summary>One judgement never adds more than this to the combo.</summary>
    private const uint ComboStepMax = 200;

    private const uint CurComboMax = 99999;

    private const float AccuracyBelowPerfectMax = 0.999f;

    // A life graph is never sized past what a fever slot (int16) can address.
    private const int LifeGraphSlotsMax = short.MaxValue;

    public enum FEVER_STATE
    {
        Off = 0,
        Full = 1,
        On = 2,
    }

    public delegate void OnEventFeverStateCallback(KVWProgram program, bool immediate);

    public delegate void OnEventFeverOnCallback(KVWProgram program, long msTime);

    public delegate void OnEventCallback(KVWProgram program);

    public delegate void OnEventGaugeRefillCallback(KVWProgram program, bool on);

    public delegate void OnEventLifeCallback(KVWProgram program, float offset, bool auto);

    public delegate void OnEventCalcScore(KVWProgram program);

    public delegate void OnEventCalcMaxCombo(KVWProgram program);

    public delegate void OnEventCalcAccuracy(KVWProgram program);

    public delegate void OnEventCalcFeverGauge(KVWProgram program);

    public KVWProgram()
    {
        LuckyBonusEvents = new FixedValueArray<int>(128);
        GaugeRefillTimeStart = -1;
        CurrentPlayData = new PlayData();
    }

    public PlayData CurrentPlayData { get; set; }

    /// <summary>Vibrate the device on every BREAK.</summary>
    public bool Vibration { get; set; }

    /// <summary>Life level of failure.</summary>
    public float LifeGameover { get; set; }

    public float LifeMax { get; set; }

    public FEVER_STATE FeverState { get; set; }

    /// <summary>0 to 1 while filling; while fever is on, the fraction of fever time left.</summary>
    public float FeverGauge { get; set; }

    /// <summary>Gauge unit of one note.</summary>
    public float FeverAdd { get; set; }

    /// <summary>Play time in ms at which the current fever started.</summary>
    public long FeverStartMsTime { get; set; }

    public int FeverStartNextStageOffset { get; set; }

    /// <summary>Bonus collected during the current fever; it joins the play data when the fever ends.</summary>
    public uint FeverBonusTemp { get; set; }

    public event OnEventFeverStateCallback? OnEventFeverOff;

    public event OnEventFeverStateCallback? OnEventFeverFull;

    public event OnEventFeverOnCallback? OnEventFeverOn;

    public event OnEventCallback? OnBreakShield;

    /// <summary>No rule raises it: there is no lucky bonus rule.</summary>
#pragma warning disable CS0067
    public event OnEventCallback? OnLucky;
#pragma warning restore CS0067

    public event OnEventGaugeRefillCallback? OnGaugeRefill;

    public event OnEventLifeCallback? OnLife;

    public event OnEventCalcScore? OnCalcScore;

    public event OnEventCalcMaxCombo? OnCalcMaxCombo;

    public event OnEventCalcAccuracy? OnCalcAccuracy;

    public event OnEventCalcFeverGauge? OnCalcFeverGauge;

    /// <summary>Stored from the set-up; no rule reads it.</summary>
    public int LuckyMaximum { get; set; }

    /// <summary>Created empty; no rule reads it.</summary>
    public FixedValueArray<int> LuckyBonusEvents;

    /// <summary>Extra fever time in seconds.</summary>
    public float FeverPlus { get; set; }

    /// <summary>Length of one fever in ms.</summary>
    public long FeverMs { get; set; }

    /// <summary>Most fevers per play; the gauge never fills when it is negative.</summary>
    public int FeverLimit { get; set; }

    public int BreakShieldMaximum { get; set; }

    public int BreakShieldRemain { get; set; }

    /// <summary>Judgement level that a shielded BREAK becomes.</summary>
    public byte BreakShieldJudgement { get; set; }

    /// <summary>Life that one gauge refill restores.</summary>
    public float GaugeRefill { get; set; }

    public int GaugeRefillLimit { get; set; }

    /// <summary>A refill animation is running.</summary>
    public bool IsGaugeRefill { get; set; }

    /// <summary>Play time in ms (low 32 bits) when the refill started; -1 for a new object.</summary>
    public int GaugeRefillTimeStart;

    /// <summary>Life at which the refill animation starts; -1 when no refill runs.</summary>
    public float GaugeRefillStart;

    public float LifePlus { get; set; }

    /// <summary>Factor of extra life change per judgement.</summary>
    public float RecoverPlus { get; set; }

    /// <summary>Life can never fall to the failure level.</summary>
    public bool AntiGameover { get; set; }

    /// <summary>Not read by the rules: the renderer keeps its own anti-effector status.</summary>
    public bool AntiEffector { get; set; }

    /// <summary>Taken by the renderer at its reset.</summary>
    public Lumo2UIAtlas? NoteSkinAtlas { get; set; }

    /// <summary>
    /// Called before open and again before each restart's reset. A shield level outside the judgement
    /// tables is brought into them, so a server value can never index past a table.
    /// </summary>
    public void SetupStatus(bool vibration, int luckyMax, int feverLimit, float feverPlus, int breakShieldCount, byte breakShieldJudgement, float gaugeRefill, float lifePlus, float recoverPlus, bool antiGameover)
    {
        Vibration = vibration;
        LuckyMaximum = luckyMax;
        BreakShieldMaximum = breakShieldCount;
        BreakShieldJudgement = Math.Clamp(breakShieldJudgement, KVBDefine.ENUM_JUDGEMENT_BREAK, KVBDefine.ENUM_JUDGEMENT_ORB100);
        FeverPlus = feverPlus;
        FeverLimit = feverLimit;
        GaugeRefill = gaugeRefill;
        if (gaugeRefill > 0f)
            GaugeRefillLimit = 1;
        LifePlus = lifePlus;
        RecoverPlus = recoverPlus;
        AntiGameover = antiGameover;
    }

    public void SetNoteSkin(Lumo2UIAtlas? noteSkinAtlas) => NoteSkinAtlas = noteSkinAtlas;

    public void Open(KVBScorePlayer scorePlayer)
    {
        var player = Of(scorePlayer);
        Open(in player);
    }

    public void Reset(KVBScorePlayer scorePlayer)
    {
        var player = Of(scorePlayer);
        Reset(ref player);
        WriteBack(scorePlayer, in player);
    }

    public void Close(KVBScorePlayer scorePlayer) => Close();

    /// <summary>The rules never hold up the player's open, reset or close.</summary>
    public bool Waiting(KVBScorePlayer scorePlayer, ScorePlayerBase.WAIT_STATE waitState) => false;

    public void Run(KVBScorePlayer scorePlayer)
    {
        var player = Of(scorePlayer);
        Run(ref player);
        WriteBack(scorePlayer, in player);
    }

    public void Pause(KVBScorePlayer scorePlayer)
    {
    }

    public void Resume(KVBScorePlayer scorePlayer)
    {
    }

    public void Stop(KVBScorePlayer scorePlayer)
    {
    }

    /// <summary>One judgement; the position is not used.</summary>
    public void OnUpdateJudgment(KVBScorePlayer scorePlayer, KVBScoreEvent noteEvent, KVBPoint dmtPos)
    {
        var player = Of(scorePlayer);
        OnUpdateJudgment(ref player, noteEvent);
        WriteBack(scorePlayer, in player);
    }

    /// <summary>Switches fever on when the gauge is full: the in-game scene calls it on the fever button.</summary>
    public bool FeverOn(KVBScorePlayer scorePlayer, long msTime) => FeverOn(scorePlayer.Score.PlayTimeSec, msTime);

    public void StopGaugeRefill(KVBScorePlayer scorePlayer)
    {
        var player = Of(scorePlayer);
        StopGaugeRefill(ref player);
        WriteBack(scorePlayer, in player);
    }

    public void CheckBreakShield(KVBScorePlayer scorePlayer, KVBScoreEvent noteEvent)
    {
        var player = Of(scorePlayer);
        CheckBreakShield(in player, noteEvent);
    }

    private static PlayerState Of(KVBScorePlayer scorePlayer) => new()
    {
        Config = scorePlayer.Config ?? throw new InvalidOperationException("The game player has no configuration."),
        NoteCount = scorePlayer.NoteCount,
        CurMsTime = scorePlayer.CurMsTime,
        CurTick = scorePlayer.CurTick,
        PlayTimeSec = scorePlayer.Score.PlayTimeSec,
        Invincible = scorePlayer.Invincible,
        Gameover = scorePlayer.Gameover,
    };

    private static void WriteBack(KVBScorePlayer scorePlayer, in PlayerState player)
    {
        scorePlayer.Invincible = player.Invincible;
        scorePlayer.Gameover = player.Gameover;
    }

    /// <summary>Sets the life maximum, the fever unit of one note and the fever length.</summary>
    internal void Open(in PlayerState player)
    {
        var config = player.Config;
        LifeGameover = 0f;
        LifeMax = config.LIFE_MAX + LifePlus;
        // A pattern without notes fills no gauge rather than dividing by zero.
        FeverAdd = player.NoteCount == 0 ? 0f : config.FEVER_COUNT / player.NoteCount;
        FeverMs = unchecked(config.FEVER_MS + (uint)(FeverPlus * 1000f));
    }

    /// <summary>Before every play and restart.</summary>
    internal void Reset(ref PlayerState player)
    {
        CurrentPlayData.Clear();
        FeverStartMsTime = 0;
        FeverBonusTemp = 0;
        BreakShieldRemain = BreakShieldMaximum;
        if (IsGaugeRefill)
            StopGaugeRefill(ref player);
        InitLifeGauge(LifeMax);
        SizeLifeGraph(player.PlayTimeSec);
        FeverGauge = 0f;
        FeverStartNextStageOffset = 0;
        FeverOff(true);
    }

    internal void Close()
    {
        NoteSkinAtlas = null;
        FeverOff(false);
        CompleteLifeGraph();
    }

    /// <summary>One judgement of a note; score, counts, life and fever count each note once.</summary>
    internal void OnUpdateJudgment(ref PlayerState player, KVBScoreEvent noteEvent)
    {
        if (player.Gameover)
            return;
        if (noteEvent.Judgement == KVBDefine.ENUM_JUDGEMENT_NONE)
            throw new InvalidOperationException("ERROR: CHECKTYPE KVBDefine.ENUM_JUDGEMENT_NONE");

        if (noteEvent.AddCombo >= ComboStepMax)
        {
            noteEvent.Combo = noteEvent.Combo > noteEvent.AddCombo ? noteEvent.Combo - noteEvent.AddCombo + ComboStepMax : ComboStepMax;
            noteEvent.AddCombo = ComboStepMax;
        }

        if (FeverState == FEVER_STATE.On && noteEvent.Tick < noteEvent.JudgementStartTick)
            noteEvent.JudgementStartTick = noteEvent.Tick;

        CheckBreakShield(in player, noteEvent);

        var data = CurrentPlayData;
        var level = noteEvent.Judgement;
        if (level == KVBDefine.ENUM_JUDGEMENT_BREAK)
        {
            data.CurCombo = 0;
        }
        else
        {
            data.CurCombo = Math.Min(data.CurCombo + noteEvent.AddCombo, CurComboMax);
            data.MaxCombo = Math.Max(data.MaxCombo, data.CurCombo);
            OnCalcMaxCombo?.Invoke(this);
        }

        // A shielded note counts on the shielding judgement only, any other note on its last one.
        var counted = noteEvent.BreakShield ? noteEvent.BreakShieldTick == player.CurTick : noteEvent.IsEndJudgement;
        if (counted)
        {
            var config = player.Config;
            CalcScore(config, level);
            CalcJudgementCount(config, level);
            CalcLifeGauge(ref player, level);
            CalcFeverGauge(config, level);
        }

        if (level == KVBDefine.ENUM_JUDGEMENT_BREAK && Vibration)
            Handheld.Vibrate();
    }

    /// <summary>Once per frame while playing: fever timing, the life graph and the refill animation.</summary>
    internal void Run(ref PlayerState player)
    {
        var msTime = player.CurMsTime;
        switch (FeverState)
        {
            case FEVER_STATE.On:
                var elapsed = msTime - FeverStartMsTime + FeverStartNextStageOffset;
                if (elapsed > FeverMs)
                {
                    FeverGauge = 0f;
                    FeverOff(false);
                }
                else
                {
                    FeverGauge = FeverMs > 0 ? 1f - (float)elapsed / FeverMs : 0f;
                    OnCalcFeverGauge?.Invoke(this);
                }
                break;
            case FEVER_STATE.Full:
                if (FeverGauge < 1f)
                    FeverOff(false);
                break;
            default:
                if (FeverGauge >= 1f)
                    FeverFull(false);
                break;
        }

        var data = CurrentPlayData;
        var graph = data.LifeGaugeByTime;
        // Calibration may put the clock before 0: such a frame has no slot.
        var slot = msTime / PlayData.N_TIME_SLICE_MS;
        if (msTime >= 0 && slot < graph.Count)
            graph[(int)slot] = (byte)(Clamp01(LifeMax > 0f ? data.LifeGauge / LifeMax : 0f) * PlayData.N_LIFE_BY_TIME_MAXVALUE);

        if (IsGaugeRefill)
        {
            var a = (float)(unchecked((int)msTime) - GaugeRefillTimeStart) / GaugeRefillTimeDelay;
            var target = Limit(GaugeRefillStart + GaugeRefill, LifeGameover, LifeMax);
            SetLifeGauge(GaugeRefillStart + (target - GaugeRefillStart) * Clamp01(a), true);
            if (a >= 1f)
                StopGaugeRefill(ref player);
        }
    }

    /// <summary>Turns a BREAK into the shield's judgement while charges are left.</summary>
    internal void CheckBreakShield(in PlayerState player, KVBScoreEvent noteEvent)
    {
        if (noteEvent.Judgement != KVBDefine.ENUM_JUDGEMENT_BREAK || BreakShieldRemain < 1)
            return;
        BreakShieldRemain--;
        // A shielded long note goes on to its end instead of ending here.
        if (noteEvent.IsLongNote)
            noteEvent.IsEndJudgement = false;
        if (noteEvent.IsFirstJudgement)
        {
            noteEvent.Combo = noteEvent.Combo > noteEvent.AddCombo ? noteEvent.Combo - noteEvent.AddCombo + 1 : 1;
            noteEvent.AddCombo = 1;
        }
        noteEvent.BreakShield = true;
        noteEvent.BreakShieldTick = player.CurTick;
        noteEvent.Judgement = BreakShieldJudgement;
        CurrentPlayData.BreakShieldCnt++;
        OnBreakShield?.Invoke(this);
    }

    internal bool FeverOn(float playTimeSec, long msTime)
    {
        if (FeverState == FEVER_STATE.On || FeverGauge < 1f)
            return false;
        FeverStartMsTime = msTime;
        FeverStartNextStageOffset = 0;
        FeverBonusTemp = 0;
        FeverState = FEVER_STATE.On;
        var end = msTime + FeverMs;
        var patternEnd = (long)(int)(playTimeSec * 1000f);
        if (end > patternEnd)
            end = patternEnd;
        var data = CurrentPlayData;
        // The list keeps the first fevers it has room for; later ones still run and count.
        var times = data.FeverTimes;
        if (times.Count < times.Capacity)
            times.Add(new PlayData.FeverTime(unchecked((short)(msTime / PlayData.N_TIME_SLICE_MS)), unchecked((short)(end / PlayData.N_TIME_SLICE_MS))));
        data.FeverCnt++;
        OnEventFeverOn?.Invoke(this, msTime);
        return true;
    }

    public bool FeverOff(bool immediate)
    {
        if (FeverState == FEVER_STATE.Off && !immediate)
            return false;
        if (FeverState == FEVER_STATE.On)
            CurrentPlayData.FeverBonus += FeverBonusTemp;
        FeverState = FEVER_STATE.Off;
        OnEventFeverOff?.Invoke(this, immediate);
        return true;
    }

    public bool FeverFull(bool immediate)
    {
        if ((FeverState != FEVER_STATE.Off && !immediate) || FeverGauge < 1f)
            return false;
        FeverState = FEVER_STATE.Full;
        OnEventFeverFull?.Invoke(this, immediate);
        return true;
    }

    internal void StopGaugeRefill(ref PlayerState player)
    {
        player.Invincible = false;
        IsGaugeRefill = false;
        GaugeRefillStart = -1f;
        OnGaugeRefill?.Invoke(this, false);
    }

    public void InitLifeGauge(float lifeGaugeNew)
    {
        CurrentPlayData.LifeGauge = 0f;
        SetLifeGauge(lifeGaugeNew, true);
    }

    public void SetLifeGauge(float lifeGaugeNew, bool auto)
    {
        var data = CurrentPlayData;
        var previous = data.LifeGauge;
        data.LifeGauge = lifeGaugeNew;
        if (lifeGaugeNew != previous)
            OnLife?.Invoke(this, lifeGaugeNew - previous, auto);
    }

    private void CalcScore(IKVBConfig config, byte level)
    {
        if (level == KVBDefine.ENUM_JUDGEMENT_BREAK)
            return;
        var scores = config.JUDGE_SCORE;
        var data = CurrentPlayData;
        if (FeverState == FEVER_STATE.On)
        {
            // Every hit during fever scores as the best one; the difference is the fever's bonus.
            var best = scores[KVBDefine.ENUM_JUDGEMENT_ORB100];
            if (best > 0)
                data.PlainScore += (uint)best;
            var bonus = best - scores[level];
            if (bonus > 0)
                FeverBonusTemp += (uint)bonus;
        }
        else if (scores[level] > 0)
        {
            data.PlainScore += (uint)scores[level];
        }
        OnCalcScore?.Invoke(this);
    }

    private void CalcJudgementCount(IKVBConfig config, byte level)
    {
        var data = CurrentPlayData;
        if (level == KVBDefine.ENUM_JUDGEMENT_BREAK || FeverState != FEVER_STATE.On)
        {
            data.JudgementRateSum += config.JUDGEMENT_RATE[level];
            data.JudgementCnt[level]++;
        }
        else
        {
            data.JudgementRateSum += 1f;
            data.JudgementCnt[KVBDefine.ENUM_JUDGEMENT_ORB100]++;
        }
        data.JudgementAllCnt++;
        if (data.JudgementAllCnt == 0)
            data.Accuracy = 0f;
        else if (data.JudgementAllCnt == data.JudgementCnt[KVBDefine.ENUM_JUDGEMENT_ORB100])
            data.Accuracy = 1f;
        else
            data.Accuracy = Math.Min(data.JudgementRateSum / data.JudgementAllCnt, AccuracyBelowPerfectMax);
        OnCalcAccuracy?.Invoke(this);
    }

    private void CalcLifeGauge(ref PlayerState player, byte level)
    {
        var gauge = player.Config.LIFEGAUGE;
        var life = CurrentPlayData.LifeGauge;
        if (level == KVBDefine.ENUM_JUDGEMENT_BREAK)
        {
            if (!player.Invincible && !IsGaugeRefill)
                life += gauge[KVBDefine.ENUM_JUDGEMENT_BREAK];
        }
        else
        {
            var d = gauge[level];
            if (d != 0f)
            {
                var t = d + d * RecoverPlus;
                life += t;
                if (IsGaugeRefill)
                    GaugeRefillStart += t;
            }
        }
        if (IsGaugeRefill)
            GaugeRefillStart = Limit(GaugeRefillStart, LifeGameover, LifeMax);
        var lower = AntiGameover ? LifeGameover + 1f : LifeGameover;
        SetLifeGauge(Limit(life, lower, LifeMax), false);

        if (player.Invincible || IsGaugeRefill || CurrentPlayData.LifeGauge > LifeGameover)
            return;
        GaugeRefillStart = LifeGameover;
        CurrentPlayData.LifeGauge = LifeGameover;
        if ((long)CurrentPlayData.GaugeRefillCnt >= GaugeRefillLimit)
        {
            player.Gameover = true;
            return;
        }
        player.Invincible = true;
        IsGaugeRefill = true;
        GaugeRefillTimeStart = unchecked((int)player.CurMsTime);
        CurrentPlayData.GaugeRefillCnt++;
        OnGaugeRefill?.Invoke(this, true);
    }

    private void CalcFeverGauge(IKVBConfig config, byte level)
    {
        if (FeverState == FEVER_STATE.On || FeverLimit < 0 || CurrentPlayData.FeverCnt >= (uint)FeverLimit)
            return;
        FeverGauge = Clamp01(FeverGauge + 2f * (FeverAdd * config.FEVERGAUGE[level]));
        OnCalcFeverGauge?.Invoke(this);
    }

    /// <summary>
    /// Two slots per second of the pattern plus one, slot 0 full. A pattern longer than the graph's room
    /// grows it once; the new slots are marked unwritten like the rest.
    /// </summary>
    private void SizeLifeGraph(float playTimeSec)
    {
        var graph = CurrentPlayData.LifeGaugeByTime;
        var slots = Math.Floor((double)playTimeSec * PlayData.N_TIME_SLICE);
        if (!(slots >= 0))
            slots = 0;
        var count = (int)Math.Min(slots, LifeGraphSlotsMax - 1) + 1;
        if (count > graph.Capacity)
        {
            var old = graph.Capacity;
            graph.Reserve(count);
            Array.Fill(graph.Pool, PlayData.N_LIFE_BY_TIME_NULLVALUE, old, graph.Capacity - old);
        }
        graph.Resize(count);
        graph[0] = PlayData.N_LIFE_BY_TIME_MAXVALUE;
    }

    /// <summary>Every slot no frame wrote takes the value of the slot before it.</summary>
    private void CompleteLifeGraph()
    {
        var graph = CurrentPlayData.LifeGaugeByTime;
        if (graph.Count == 0)
            return;
        var running = graph[0];
        for (var i = 0; i < graph.Count; i++)
        {
            if (graph[i] == PlayData.N_LIFE_BY_TIME_NULLVALUE)
                graph[i] = running;
            else
                running = graph[i];
        }
    }

    private static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    // Unlike Math.Clamp it never throws on a maximum below the minimum; the maximum wins then.
    private static float Limit(float v, float min, float max) => Math.Min(Math.Max(v, min), max);

    /// <summary>What the rules read and write of the game player during one call.</summary>
    internal struct PlayerState
    {
        public IKVBConfig Config;
        public uint NoteCount;
        public long CurMsTime;
        public uint CurTick;

        /// <summary>The pattern's length in seconds.</summary>
        public float PlayTimeSec;

        public bool Invincible;
        public bool Gameover;
    }
}
