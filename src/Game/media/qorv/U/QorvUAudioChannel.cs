namespace Qorv.U;

/// <summary>
/// One pooled source with a clip attached. The channel does not own its source: the library's
/// sweep takes it back once it stopped and may hand it to a later sound, after which this channel
/// answers as ended and leaves the source alone.
/// </summary>
public sealed class QorvUAudioChannel : IDisposable
{
    private static readonly QorvUAudioChannel invalid = new(null);
    private static readonly QorvUAudioChannel ended = new(null) { endedSentinel = true };

    // What a streamer may have decoded before its play: its free blocks, and again as many once the source queued them.
    private const long DecodedAheadBytes = 2L * QorvStreamer.kStreamingAudioChunkCount * QorvStreamer.kBufferSize;

    private QorvUAudioClip? attachedClip;
    private QorvSource? source;
    private int sourceGeneration;
    private bool disposed;
    private bool endedSentinel;

    /// <summary>Takes a source from the pool; none when all are in use.</summary>
    public QorvUAudioChannel()
        : this(Qorv.Instance.AllocSource())
    {
    }

    public QorvUAudioChannel(QorvSource? source)
    {
        this.source = source;
        sourceGeneration = source?.Generation ?? 0;
    }

    /// <summary>The shared sourceless channel: every operation answers false, 0 or Invalid.</summary>
    public static QorvUAudioChannel Invalid => invalid;

    /// <summary>The shared channel of a sound that ended and whose channel went on to another sound.</summary>
    public static QorvUAudioChannel Ended => ended;

    /// <summary>
    /// Gives a finished channel a new source, so a pool can reuse it; false (and unchanged) while
    /// it still carries a sound or when it is one of the shared channels.
    /// </summary>
    public bool Rebind(QorvSource source)
    {
        if (ReferenceEquals(this, invalid) || ReferenceEquals(this, ended) || Source != null)
            return false;
        this.source = source;
        sourceGeneration = source.Generation;
        attachedClip = null;
        disposed = false;
        return true;
    }

    public bool IsValid => Source != null;

    public QorvUAudioClip? AttachedClip => attachedClip;

    public float ClipLength => attachedClip?.LengthInSeconds ?? 0;

    public bool Disposed => disposed;

    /// <summary>The source while it still carries this channel's sound.</summary>
    public QorvSource? Source
    {
        get
        {
            var s = source;
            return s != null && s.Generation == sourceGeneration && !s.Disposed ? s : null;
        }
    }

    /// <summary>Whether the source was taken back by the pool (or the library rebuilt) since this channel got it.</summary>
    public bool IsStale => endedSentinel || (source != null && Source == null);

    public bool AttachClip(QorvUAudioClip? clip)
    {
        var s = Source;
        if (s == null)
            return false;
        attachedClip = clip;
        return clip != null && clip.PrepareSource(s);
    }

    public bool Play(bool loop, float volume, float secOffset, float pan)
    {
        var s = Source;
        var clip = attachedClip;
        if (s == null || clip == null)
            return false;
        if (clip.LoadType == QorvULoadType.Normal && clip.LoadState != QorvULoadState.FullyLoaded)
            return false;
        if (loop && clip.LoadType == QorvULoadType.Streaming && s.Streamer is { Looping: false } ahead
            && ahead.AudioLoader.LengthInBytes <= DecodedAheadBytes)
        {
            // A sound short enough to be decoded to its end before this play said "loop" would end its
            // stream early: start over with a looping decoder. Longer sounds keep their warm-up.
            var looping = clip.CreateStreamer(true);
            if (looping != null)
                s.AttachStreamer(looping);
        }
        return s.Play(loop, volume, secOffset, pan);
    }

    public bool Stop() => Source?.Stop() ?? false;

    public bool Pause()
    {
        var s = Source;
        if (s == null)
            return false;
        s.Pause(false);
        return true;
    }

    public bool Resume()
    {
        var s = Source;
        if (s == null)
            return false;
        s.Resume(false);
        return true;
    }

    public bool Seek(float posInSeconds) => Source?.Seek(posInSeconds) ?? false;

    public bool SetVolume(float volume) => Source?.SetVolume(volume) ?? false;

    public float GetVolume() => Source?.GetVolume() ?? 0;

    /// <summary>The source's state; Invalid without a source, Stopped once the pool took it back.</summary>
    public SourceState GetState()
    {
        var s = Source;
        if (s != null)
            return s.State;
        return IsStale ? SourceState.Stopped : SourceState.Invalid;
    }

    public bool IsPlaying
    {
        get
        {
            var s = Source;
            return s != null && (s.State == SourceState.Playing || (s.IsStreamingSource && s.StillPlaying));
        }
    }

    public bool IsPaused => Source?.Paused ?? false;

    public float PosInSeconds => Source?.SecOffset ?? 0;

    public string DebugInfo => Source?.DebugInfo ?? string.Empty;

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        source = null;
    }
}
