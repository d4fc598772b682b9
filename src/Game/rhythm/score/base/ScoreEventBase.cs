using Vantor.Pattern.Score.Interfaces;

namespace ScorePlayer.Base;

/// <summary>A pooled event of an opened score, over the pattern event it was opened from.</summary>
public abstract class ScoreEventBase
{
    private uint tick;
    private ushort duration;

    /// <summary>The pattern event this one was opened from; none while closed.</summary>
    public IEvent? RawData { get; private set; }

    public uint TrackIdx { get; private set; }

    /// <summary>Position in its track's list.</summary>
    public uint EventIdx { get; private set; }

    /// <summary>Position in the score's sorted list.</summary>
    public uint SortIdx { get; internal set; }

    /// <summary>The event's tick; the game player moves a note that shares its tick with an attribute event.</summary>
    public uint Tick
    {
        get => tick;
        internal set => tick = value;
    }

    /// <summary>The note's duration in ticks; 0 for other events.</summary>
    public ushort Duration
    {
        get => duration;
        set => duration = value;
    }

    public byte Type => RawData!.Type;

    public IEventData EventData => RawData!.TypeData;

    public ushort InsNo => RawData?.TypeData is INoteEvent n ? n.Ins : (ushort)0;

    public byte Velocity => RawData?.TypeData is INoteEvent n ? n.Vel : (byte)0;

    public float Velocityf => Velocity / 127f;

    public float VelocityfVelocityf
    {
        get
        {
            var v = Velocity / 127f;
            return v * v;
        }
    }

    public byte Pan => RawData?.TypeData is INoteEvent n ? n.Pan : (byte)0;

    /// <summary>-1 .. +1 with pan 64 exactly centred: the right half is divided by 63, the left by 64.</summary>
    public float Panf
    {
        get
        {
            var pan = Pan;
            return pan >= 65 ? (pan - 64) / 63f : (pan - 64) * 0.015625f;
        }
    }

    public byte Attribute => RawData?.TypeData is INoteEvent n ? n.Attr : (byte)0;

    public float Tempo => RawData?.TypeData is ITempoEvent t ? t.Tempo : 0f;

    public byte Volume => RawData?.TypeData is IVolumeEvent v ? v.Volume : (byte)0;

    public float Volumef => Volume / 127f;

    public float VolumefVolumef
    {
        get
        {
            var v = Volume / 127f;
            return v * v;
        }
    }

    public bool IsLongNote => Duration > ScoreDefine.DUR_DEF_NUM;

    public uint EndTick => unchecked(Tick + Duration - 1);

    public bool Open(ScoreBase score, uint trackIdx, uint eventIdx, IEvent eventRawData)
    {
        RawData = eventRawData;
        tick = eventRawData.Tick;
        duration = eventRawData.TypeData is INoteEvent note ? note.Dur : (ushort)0;
        TrackIdx = trackIdx;
        EventIdx = eventIdx;
        return OnOpen(score, trackIdx, eventIdx, eventRawData);
    }

    public void Reset(ScoreBase score) => OnReset(score);

    public void Close(ScoreBase score)
    {
        OnClose(score);
        RawData = null;
    }

    /// <summary>Moves the event to another track without touching its lists.</summary>
    public void ChangeTrack(uint trackIndex) => TrackIdx = trackIndex;

    internal void ClearRawData() => RawData = null;

    protected abstract bool OnOpen(ScoreBase score, uint trackIdx, uint eventIdx, IEvent eventRawData);

    protected abstract void OnReset(ScoreBase score);

    protected abstract void OnClose(ScoreBase score);
}
