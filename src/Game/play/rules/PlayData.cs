using Vantor.Foundation;

namespace Kvw.Play;

/// <summary>
/// The statistics of one play. The rules own one instance, clear it on every reset and fill it
/// judgement by judgement; the result scene takes the same object.
/// </summary>
public class PlayData
{
    /// <summary>Slots of the life graph per second.</summary>
    public const int N_TIME_SLICE = 2;

    /// <summary>Length of one life-graph slot in ms.</summary>
    public const int N_TIME_SLICE_MS = 500;

    /// <summary>Graph value of a full life gauge.</summary>
    public const byte N_LIFE_BY_TIME_MAXVALUE = 254;

    /// <summary>A graph slot that holds no value yet.</summary>
    public const byte N_LIFE_BY_TIME_NULLVALUE = 255;

    /// <summary>Room of the life graph: patterns shorter than 300 s.</summary>
    public const int LIFE_BY_TIME_CAPACITY = 600;

    public const int FEVER_TIMES_CAPACITY = 16;

    public uint PlainScore;
    public uint MaxCombo;
    public uint CurCombo;
    public uint FeverBonus;
    public float JudgementRateSum;
    public float Accuracy;
    public uint JudgementAllCnt;
    public uint[] JudgementCnt;
    public uint LuckyCnt;
    public uint BreakShieldCnt;
    public uint FeverCnt;
    public uint GaugeRefillCnt;
    public float LifeGauge;
    public FixedValueArray<byte> LifeGaugeByTime;
    public FixedValueArray<FeverTime> FeverTimes;

    public PlayData()
    {
        JudgementCnt = new uint[13];
        LifeGaugeByTime = new FixedValueArray<byte>(LIFE_BY_TIME_CAPACITY);
        FeverTimes = new FixedValueArray<FeverTime>(FEVER_TIMES_CAPACITY);
    }

    public bool IsPerfect => Accuracy == 1f;

    /// <summary>No BREAK was counted; a shielded BREAK counts under the shield's level.</summary>
    public bool IsAllcombo => JudgementCnt[1] == 0;

    public void Clear()
    {
        PlainScore = 0;
        MaxCombo = 0;
        CurCombo = 0;
        FeverBonus = 0;
        JudgementRateSum = 0f;
        Accuracy = 0f;
        JudgementAllCnt = 0;
        LuckyCnt = 0;
        BreakShieldCnt = 0;
        FeverCnt = 0;
        GaugeRefillCnt = 0;
        Array.Clear(JudgementCnt);
        LifeGauge = 0f;
        ClearLifeGaugeByTime();
    }

    /// <summary>Empties the graph and marks every slot of its capacity unwritten; empties the fever periods.</summary>
    public void ClearLifeGaugeByTime()
    {
        LifeGaugeByTime.Clear();
        Array.Fill(LifeGaugeByTime.Pool, N_LIFE_BY_TIME_NULLVALUE);
        FeverTimes.Clear();
    }

    /// <summary>One fever period, in life-graph slots (ms / 500, truncated).</summary>
    public struct FeverTime
    {
        public short start;
        public short end;

        public FeverTime(short start, short end)
        {
            this.start = start;
            this.end = end;
        }
    }
}
