using Vantor.Foundation;

namespace ScorePlayer.Base.Timer;

/// <summary>
/// The tempo map of an opened score: sections of constant tempo cut at its tempo events, converting
/// ticks to play milliseconds and back. Main thread only.
/// </summary>
public sealed class ScoreTimeSection
{
    public const int SECTION_MAX_NUM = 512;

    /// <summary>Upper bound of the last section, in ticks and in milliseconds alike.</summary>
    public const uint OPEN_END = uint.MaxValue;

    public ScoreTimeSection()
    {
        Datas = new FixedPool<Data>(SECTION_MAX_NUM, SECTION_MAX_NUM, _ => new Data());
    }

    /// <summary>Ticks per beat, copied from the score at open.</summary>
    public uint TPB { get; private set; }

    /// <summary>The live sections, in order: the map.</summary>
    public FixedPool<Data> Datas { get; }

    /// <summary>Builds the map from the score's sorted tempo events.</summary>
    public void Open(ScoreBase score)
    {
        Datas.Clear();
        try
        {
            Build(score);
        }
        catch
        {
            Datas.Clear();
            throw;
        }
    }

    public void Close()
    {
        Debug.Log("Data.Clear();\n");
        Datas.Clear();
    }

    public long CalcTickToTime(uint tick)
    {
        var s = SearchTimeSectionFromTick(tick);
        if (s == null)
        {
            Debug.Log("SearchTimeSectionFromTick\ntick : " + tick + "Datas.Count : " + Datas.Count);
            throw new InvalidOperationException(string.Format("ERROR: TICK_OVER = {0}", tick));
        }
        return s.StartMsTime + (long)((tick - s.StartTick) * MsPerTick(s.Tempo, TPB));
    }

    public float CalcTickToTimeSec(uint tick) => CalcTickToTime(tick) * 0.001f;

    public uint CalcTimeToTick(long time)
    {
        var s = SearchTimeSectionFromMsTime(time);
        if (s == null)
            throw new InvalidOperationException(string.Format("ERROR: TIME_OVER = {0}", time));
        return s.StartTick + (uint)((time - s.StartMsTime) / MsPerTick(s.Tempo, TPB));
    }

    public static long CalcTickToTime(uint tick, double tempo, double tickPerBeat) => (long)(tick * (60000.0 / (tempo * tickPerBeat)));

    public static uint CalcTimeToTick(long time, double tempo, double tickPerBeat) => (uint)(time / (60000.0 / (tempo * tickPerBeat)));

    public long GetTimeMsLength(uint startTick, uint EndTick) => CalcTickToTime(EndTick) - CalcTickToTime(startTick);

    public Data GetTimeSection(uint idx)
    {
        if (idx >= (uint)Datas.Count)
            throw new ArgumentOutOfRangeException(null, string.Format("ERROR: GetTimeSection() bad idx = {0}", idx));
        return Datas[(int)idx];
    }

    public Data? SearchTimeSectionFromTick(uint tick) => SearchTimeSectionFromTick(tick, 0, OPEN_END);

    public Data? SearchTimeSectionFromTick(uint tick, uint startIdx, uint endIdx) =>
        RecursiveBinarySearchTimeSectionFromTick(tick, startIdx, endIdx == OPEN_END ? (uint)Datas.Count : endIdx, Datas);

    public Data? SearchTimeSectionFromMsTime(long msTime) => SearchTimeSectionFromMsTime(msTime, 0, OPEN_END);

    public Data? SearchTimeSectionFromMsTime(long msTime, uint startIdx, uint endIdx) =>
        RecursiveBinarySearchTimeSectionFromMsTime(msTime, startIdx, endIdx == OPEN_END ? (uint)Datas.Count : endIdx, Datas);

    /// <summary>Halving search over positions [startIdx, endIdx); a boundary tick may land in either neighbour.</summary>
    public static Data? RecursiveBinarySearchTimeSectionFromTick(uint tick, uint startIdx, uint endIdx, FixedPool<Data> timeDatas)
    {
        endIdx = Math.Min(endIdx, (uint)timeDatas.Count);
        while (startIdx < endIdx)
        {
            var mid = startIdx + (uint)((endIdx - startIdx) * 0.5);
            var s = timeDatas[(int)mid];
            if (s.LastTick < tick)
                startIdx = mid + 1;
            else if (tick >= s.StartTick)
                return s;
            else
                endIdx = mid;
        }
        return null;
    }

    public static Data? RecursiveBinarySearchTimeSectionFromMsTime(long msTime, uint startIdx, uint endIdx, FixedPool<Data> timeDatas)
    {
        endIdx = Math.Min(endIdx, (uint)timeDatas.Count);
        while (startIdx < endIdx)
        {
            var mid = startIdx + (uint)((endIdx - startIdx) * 0.5);
            var s = timeDatas[(int)mid];
            if (s.LastMsTime < msTime)
                startIdx = mid + 1;
            else if (msTime < s.StartMsTime)
                endIdx = mid;
            else
                return s;
        }
        return null;
    }

    private void Build(ScoreBase score)
    {
        TPB = score.TPB;
        // A zero tick length would map every tick to one instant and the clock would never advance.
        if (TPB == 0)
            throw new InvalidDataException(string.Format("ERROR: bad TPB({0}) TPM = {1}", TPB, score.TPM));
        var cur = Datas.Alloc();
        cur.Set(0, 0, score.Tempo, 0);

        var events = score.Events.ToArray();
        var count = score.Events.Count;
        for (var i = 0; i < count; i++)
        {
            var e = events[i];
            if (e.Type != (byte)ScoreDefine.EVENT_TYPE.Tempo)
                continue;
            var tick = e.Tick;
            var tempo = e.Tempo;
            if (tick == cur.StartTick)
            {
                cur.Tempo = tempo;
            }
            else if (tick < cur.StartTick)
            {
                throw new InvalidDataException(string.Format("ERROR: bad tempo({0}) tick = {1}, prev tempo({2}) tick = {3}", tempo, tick, cur.Tempo, cur.StartTick));
            }
            else
            {
                CheckTempo(cur, tick, TPB, open: false);
                cur.LastTick = tick;
                cur.LastMsTime = cur.StartMsTime + (long)((tick - cur.StartTick) * MsPerTick(cur.Tempo, TPB));
                cur.Idx = (uint)(Datas.Count - 1);
                var next = Datas.Alloc();
                next.Set(tick, cur.LastMsTime, tempo, (uint)(Datas.Count - 1));
                cur = next;
            }
        }

        var end = score.EndTick;
        if (cur.StartTick > end)
            throw new InvalidDataException(string.Format("ERROR: bad tempo({0}) tick = {1}, score end tick = {2}", cur.Tempo, cur.StartTick, end));
        CheckTempo(cur, end, TPB, open: cur.StartTick != end);
        if (cur.StartTick == end)
        {
            cur.LastTick = cur.StartTick;
            cur.LastMsTime = cur.StartMsTime;
        }
        else
        {
            cur.LastTick = OPEN_END;
            cur.LastMsTime = OPEN_END;
            cur.Idx = (uint)(Datas.Count - 1);
        }
    }

    // A tempo that is not a positive finite number would stall the clock or give no time at all; one so
    // slow that the section's times leave the map's millisecond range would wrap the times it gives.
    private static void CheckTempo(Data section, uint lastTick, uint tpb, bool open)
    {
        var tempo = section.Tempo;
        var fits = float.IsFinite(tempo) && tempo > 0f;
        if (fits)
        {
            var ms = MsPerTick(tempo, tpb);
            var startMs = (double)section.StartMsTime;
            fits = startMs + (lastTick - section.StartTick) * ms <= OPEN_END;
            // The open last section also converts ticks past the end, up to the largest tick.
            if (fits && open)
                fits = startMs + ((double)OPEN_END - section.StartTick) * ms < long.MaxValue;
        }
        if (!fits)
            throw new InvalidDataException(string.Format("ERROR: bad tempo({0}) tick = {1}", tempo, section.StartTick));
    }

    private static double MsPerTick(float tempo, uint tpb) => 60000.0 / ((double)tempo * tpb);

    /// <summary>One section of constant tempo.</summary>
    public sealed class Data
    {
        /// <summary>First tick of the section.</summary>
        public uint StartTick;

        /// <summary>Where the next section starts (inclusive); 4294967295 for the last section.</summary>
        public uint LastTick;

        /// <summary>Play time of <see cref="StartTick"/>.</summary>
        public long StartMsTime;

        /// <summary>Play time of <see cref="LastTick"/>; 4294967295 for the last section.</summary>
        public long LastMsTime;

        public float Tempo;

        /// <summary>Position in the map.</summary>
        public uint Idx;

        internal void Set(uint startTick, long startMsTime, float tempo, uint idx)
        {
            StartTick = startTick;
            LastTick = OPEN_END;
            StartMsTime = startMsTime;
            LastMsTime = OPEN_END;
            Tempo = tempo;
            Idx = idx;
        }
    }
}
