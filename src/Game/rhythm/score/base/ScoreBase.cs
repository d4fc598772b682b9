using ScorePlayer.Loader;
using Vantor.Foundation;
using Vantor.Pattern.Score.Interfaces;

namespace ScorePlayer.Base;

/// <summary>
/// An opened pattern: pooled events sorted by time, per-track event lists and one sound per instrument.
/// Every pool and array is made once, in the constructor, and reused by each later open, so opening
/// the same score again allocates nothing but its log line.
/// </summary>
public abstract class ScoreBase
{
    public const int NOTE_EVENT_POOL_SIZE = 2048;
    public const int ETC_EVENT_POOL_SIZE = 3952;

    private static readonly Comparison<ScoreEventBase> SortOrder = CompareEvents;

    // Scratch of the event sort, made once with the score.
    private readonly uint[] sortTicks = new uint[ScoreDefine.EVENT_MAX_NUM];
    private readonly uint[] sortTicksSwap = new uint[ScoreDefine.EVENT_MAX_NUM];
    private readonly int[] sortOrder = new int[ScoreDefine.EVENT_MAX_NUM];
    private readonly int[] sortOrderSwap = new int[ScoreDefine.EVENT_MAX_NUM];
    private readonly int[] sortBuckets = new int[256];
    private readonly ScoreEventBase[] sortEvents = new ScoreEventBase[ScoreDefine.EVENT_MAX_NUM];

    // Set from the start of an open to its close; OnOpen has run (or begun) when onOpenCalled is set.
    private bool opened;
    private bool onOpenCalled;

    protected ScoreBase()
    {
        NoteEventPool = new FixedPool<ScoreEventBase>(NOTE_EVENT_POOL_SIZE, NOTE_EVENT_POOL_SIZE, _ => OnAllocNoteEvent());
        EtcEventPool = new FixedPool<ScoreEventBase>(ETC_EVENT_POOL_SIZE, ETC_EVENT_POOL_SIZE, _ => OnAllocEtcEvent());
        Events = new FastArray<ScoreEventBase>((int)ScoreDefine.EVENT_MAX_NUM);
        TrackEvents = new FastArray<ScoreEventBase>?[ScoreDefine.TRACK_MAX_NUM];
        for (var i = 0; i < TrackEvents.Length; i++)
        {
            var capacity = ScoreDefine.GetTrackEventCapacitySize((ushort)i);
            if (capacity > 0)
                TrackEvents[i] = new FastArray<ScoreEventBase>((int)capacity);
        }
        Sounds = new ScoreSoundBase?[ScoreDefine.AUDIO_MAX_NUM];
        SoundBuffer = new FixedPool<ScoreSoundBase>((int)ScoreDefine.AUDIO_MAX_NUM, (int)ScoreDefine.AUDIO_MAX_NUM, _ => OnAllocSound());
    }

    public string PatternPath { get; private set; } = string.Empty;

    public string AudioFolderPath { get; private set; } = string.Empty;

    public string Name { get; private set; } = string.Empty;

    /// <summary>Events of tracks 0-3.</summary>
    public FixedPool<ScoreEventBase> NoteEventPool { get; }

    /// <summary>Events of every other kept track.</summary>
    public FixedPool<ScoreEventBase> EtcEventPool { get; }

    /// <summary>All loaded events, sorted by tick, then track, then position in the track.</summary>
    public FastArray<ScoreEventBase> Events { get; }

    /// <summary>Per-track lists; a slot stays empty for a track the score drops. The live array.</summary>
    public FastArray<ScoreEventBase>?[] TrackEvents { get; }

    /// <summary>Sounds by instrument number. The live array.</summary>
    public ScoreSoundBase?[] Sounds { get; }

    public FixedPool<ScoreSoundBase> SoundBuffer { get; }

    public int SoundOpenCount { get; private set; }

    public float Tempo { get; private set; } = 120f;

    /// <summary>Ticks per second.</summary>
    public float TPS { get; private set; } = 96f;

    public uint TPM { get; private set; } = ScoreDefine.TPM_DEF_NUM;

    public uint TPB { get; private set; } = ScoreDefine.TPB_DEF_NUM;

    public uint BPM { get; private set; } = ScoreDefine.BPM_DEF_NUM;

    public uint TrackCnt { get; private set; }

    public uint StartTick { get; private set; }

    public uint EndTick { get; private set; }

    public float PlayTimeSec { get; private set; }

    /// <summary>
    /// Builds the score from the load data. A failure rolls back what was opened so far, so the score is
    /// closed again, every pooled object is free and no sound slot stays taken.
    /// </summary>
    public void Open(ScoreLoadData scoreLoadData)
    {
        // A second open would fail on its first instrument, and rolling that back would close the first open.
        if (opened)
            throw new InvalidOperationException("ERROR: ScoreBase.Open() failed. already opened: " + Name);
        opened = true;
        onOpenCalled = false;
        try
        {
            OpenCore(scoreLoadData);
        }
        catch
        {
            CloseCore(onOpenCalled);
            throw;
        }
    }

    /// <summary>True from the start of an open until the next close; a failed open clears it again.</summary>
    public bool IsOpened => opened;

    private void OpenCore(ScoreLoadData scoreLoadData)
    {
        Name = scoreLoadData.Name;
        PatternPath = scoreLoadData.PatternPath;
        AudioFolderPath = scoreLoadData.AudioFolderPath;

        var header = scoreLoadData.Header;
        TPM = header.Tpm;
        TPB = TPM / BPM;
        StartTick = 0;
        EndTick = header.EndTick;
        PlayTimeSec = header.PlayTime;
        TrackCnt = header.TrackCount;
        SetTempo(header.Tempo);
        SoundOpenCount = 0;

        var instruments = scoreLoadData.Instruments;
        for (var i = 0; i < instruments.Count; i++)
        {
            var ins = instruments[i];
            OpenSound(ins.InsNo, ins.Name);
        }

        var tracks = scoreLoadData.Tracks;
        for (var t = 0; t < tracks.Count; t++)
        {
            var events = tracks[t].Events;
            for (var e = 0; e < events.Count; e++)
                LoadEvent((uint)t, events[e]);
        }

        SortEvents();
        var sorted = Events.ToArray();
        for (var i = 0; i < Events.Count; i++)
            sorted[i].SortIdx = (uint)i;

        onOpenCalled = true;
        OnOpen(scoreLoadData);
        Debug.Log("ScoreBase.Open\nTempo : " + Tempo + "\tTPM : " + TPM + "\tPlayTimeSec : " + PlayTimeSec + "\tTrackCnt : " + TrackCnt);
    }

    public void Reset()
    {
        var events = Events.ToArray();
        for (var i = 0; i < Events.Count; i++)
            events[i].Reset(this);
        for (var i = 0; i < Sounds.Length; i++)
            Sounds[i]?.Reset(this);
        OnReset();
    }

    public void Close() => CloseCore(true);

    private void CloseCore(bool callOnClose)
    {
        var events = Events.ToArray();
        for (var i = 0; i < Events.Count; i++)
            events[i].Close(this);
        Events.Clear();
        NoteEventPool.Clear();
        EtcEventPool.Clear();
        for (var i = 0; i < TrackEvents.Length; i++)
            TrackEvents[i]?.Clear();

        for (var i = 0; i < Sounds.Length; i++)
        {
            var sound = Sounds[i];
            if (sound == null)
                continue;
            sound.Close(this);
            Sounds[i] = null;
        }
        SoundBuffer.Clear();
        SoundOpenCount = 0;
        opened = false;
        if (callOnClose)
            OnClose();
    }

    public void Update(long currentTimeMs)
    {
        for (var i = 0; i < Sounds.Length; i++)
            Sounds[i]?.Update(currentTimeMs);
        OnUpdate(currentTimeMs);
    }

    /// <summary>
    /// The first event after sorted position curEventIdx with exactly this tick on track trackIdx, or none;
    /// the search stops at the first later tick.
    /// </summary>
    public ScoreEventBase? FindEvent(uint curEventIdx, uint trackIdx, uint tick)
    {
        var events = Events.ToArray();
        var count = (uint)Events.Count;
        for (var i = curEventIdx + 1; i < count && i > curEventIdx; i++)
        {
            var e = events[i];
            if (e.Tick > tick)
                break;
            if (e.Tick == tick && e.TrackIdx == trackIdx)
                return e;
        }
        return null;
    }

    public ScoreSoundBase? GetSound(uint insNo)
    {
        if (insNo >= Sounds.Length)
            throw new ArgumentOutOfRangeException(null, string.Format("ERROR: Invalid Sound({0})", insNo));
        return Sounds[insNo];
    }

    public ScoreSoundBase?[] GetSoundArray() => Sounds;

    public void SetTempo(float tempo)
    {
        Tempo = tempo;
        TPS = tempo / 120f * (TPM / 2);
    }

    private void OpenSound(uint insNo, string filename)
    {
        if (insNo >= Sounds.Length)
            throw new InvalidDataException(string.Format("ERROR: Invalid Sound({0}) File({1})", insNo, filename));
        var old = Sounds[insNo];
        if (old != null)
            throw new InvalidDataException(string.Format("ERROR: already In Sound({0}) File({1}) Old File({2})", insNo, filename, old.SoundName));
        var sound = SoundBuffer.Alloc();
        if (!sound.Open(this, insNo, filename, false, false))
            throw new InvalidDataException(string.Format("ERROR: Load Failed. Sound({0}) File({1})", insNo, filename));
        Sounds[insNo] = sound;
        SoundOpenCount++;
    }

    private void LoadEvent(uint trackIdx, IEvent eventRawData)
    {
        var trackEvents = trackIdx < TrackEvents.Length ? TrackEvents[trackIdx] : null;
        if (trackEvents == null)
            return;
        var i = Events.Count;
        var e = trackIdx < ScoreDefine.KVW_TRACK_NOTE_MAX_NUM ? NoteEventPool.Alloc() : EtcEventPool.Alloc();
        Events.Add(e);
        if (e.Open(this, trackIdx, (uint)trackEvents.Count, eventRawData))
        {
            trackEvents.Add(e);
            return;
        }
        // Not listed any more, so no close reaches it: it must not keep the pattern event.
        Events.RemoveAt(i);
        e.ClearRawData();
        throw new InvalidDataException(string.Format("ERROR: Load Failed. Track({0}) Event({1})", trackIdx, i));
    }

    /// <summary>
    /// Sorts by tick, then track, then position. Events are loaded track by track, each track in its
    /// own order, so a stable sort by tick alone gives that order: a byte-wise radix sort of the ticks,
    /// several times faster here than comparing events.
    /// </summary>
    private void SortEvents()
    {
        var count = Events.Count;
        var events = Events.ToArray();
        if (count > sortEvents.Length)
        {
            Events.Sort(SortOrder);
            return;
        }
        var ticks = sortTicks;
        var order = sortOrder;
        var ticksOut = sortTicksSwap;
        var orderOut = sortOrderSwap;
        uint highest = 0;
        for (var i = 0; i < count; i++)
        {
            var t = events[i].Tick;
            ticks[i] = t;
            order[i] = i;
            highest |= t;
        }
        for (var shift = 0; shift < 32 && (shift == 0 || highest >> shift != 0); shift += 8)
        {
            var buckets = sortBuckets;
            Array.Clear(buckets);
            for (var i = 0; i < count; i++)
                buckets[(ticks[i] >> shift) & 0xFF]++;
            var sum = 0;
            for (var b = 0; b < buckets.Length; b++)
            {
                var n = buckets[b];
                buckets[b] = sum;
                sum += n;
            }
            for (var i = 0; i < count; i++)
            {
                var t = ticks[i];
                var at = buckets[(t >> shift) & 0xFF]++;
                ticksOut[at] = t;
                orderOut[at] = order[i];
            }
            (ticks, ticksOut) = (ticksOut, ticks);
            (order, orderOut) = (orderOut, order);
        }
        var sorted = sortEvents;
        for (var i = 0; i < count; i++)
            sorted[i] = events[order[i]];
        Array.Copy(sorted, events, count);
    }

    private static int CompareEvents(ScoreEventBase a, ScoreEventBase b)
    {
        if (a.Tick != b.Tick)
            return a.Tick < b.Tick ? -1 : 1;
        if (a.TrackIdx != b.TrackIdx)
            return a.TrackIdx < b.TrackIdx ? -1 : 1;
        if (a.EventIdx != b.EventIdx)
            return a.EventIdx < b.EventIdx ? -1 : 1;
        return 0;
    }

    protected abstract void OnOpen(ScoreLoadData scoreLoadData);

    protected abstract void OnReset();

    protected abstract void OnClose();

    protected abstract void OnUpdate(long currentTimeMs);

    protected abstract ScoreEventBase OnAllocNoteEvent();

    protected abstract ScoreEventBase OnAllocEtcEvent();

    protected abstract ScoreSoundBase OnAllocSound();

    /// <summary>Whether the score has finished loading what it needs; the base answers true.</summary>
    public virtual bool OnLoading() => true;
}
