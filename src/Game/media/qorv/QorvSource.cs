/*
 * Drives one OpenAL source through attaching, playing, pausing, seeking and return to the pool. A
 * caller attaches a buffer or a streamer and then calls Play, which sets the source up and starts
 * it through DoPlay. For a stream, Update runs each frame, hands played buffers back to the
 * streamer and queues newly filled ones. The stillPlaying flag holds the wish to play, apart from
 * OpenAL's own state, so a stream that ran dry can be told from one that ended. Stop detaches the
 * sound, and Reset then clears the flags for the next user.
 */
using Qorv.Native;
using Debug = Vantor.Foundation.Debug;

namespace Qorv;

/// <summary>One pooled OpenAL source, playing one buffer or a streamer's queue.</summary>
public sealed unsafe class QorvSource : IDisposable
{
    /// <summary>
    /// Created and deleted by QorvSourceManager; Dispose here leaves the OpenAL name alone.
    /// </summary>
    private readonly uint sourceId;
    private readonly QorvVector position = new();
    /// <summary>
    /// Set by attaching a streamer and cleared by AttachBuffer and Reset, but not by
    /// AttachStreamer(null).
    /// </summary>
    private bool isStreamingSource;
    /// <summary>
    /// Stays true while a stream has run dry and OpenAL reports it stopped; Update then restarts
    /// it, and the pool's sweep leaves it active.
    /// </summary>
    private bool stillPlaying;
    private QorvStreamer? streamer;
    private bool pinned;
    /// <summary>
    /// Two independent pauses, one for the whole pool and one for this source; sound resumes only
    /// when both are off.
    /// </summary>
    private bool globalPaused;
    private bool paused;
    private bool disposed;
    /// <summary>
    /// Own count of the buffers queued on the source, kept in step by QueueOne and
    /// DetachAndRequeueBuffers without asking OpenAL.
    /// </summary>
    private int queuedBufferCount;
    private int generation;
    /// <summary>
    /// Reused for every unqueue, so the per-frame refill does not allocate.
    /// </summary>
    private readonly uint[] dequeueBufferIds = new uint[QorvStreamer.kStreamingBufferCount];

    internal QorvSource(uint sourceId) => this.sourceId = sourceId;

    public uint SourceId => sourceId;

    public QorvVector Position => position;

    public bool IsStreamingSource => isStreamingSource;

    public bool StillPlaying => stillPlaying;

    public QorvStreamer? Streamer => streamer;

    /// <summary>
    /// The sweep leaves a pinned source active even when it has stopped; ReleaseAll takes it back
    /// all the same.
    /// </summary>
    public bool Pinned
    {
        get => pinned;
        set => pinned = value;
    }

    public bool Paused => paused || globalPaused;

    internal bool OwnPaused => paused;

    internal bool GlobalPaused => globalPaused;

    public bool Disposed => disposed;

    /// <summary>Counts the source's returns to the pool, so a holder can tell its sound from a later one.</summary>
    public int Generation => Volatile.Read(ref generation);

    public int QueuedBufferCount => queuedBufferCount;

    public string DebugInfo => streamer != null ? "Streaming Source - " + streamer.DebugInfo : "No Info Available";

    public SourceState State
    {
        get
        {
            if (disposed)
                return SourceState.Invalid;
            int state = GetSourceState();
            if (state == AL.AL_PLAYING)
                return SourceState.Playing;
            // The flag covers a source paused before its first play, which OpenAL still reports as
            // initial.
            if (state == AL.AL_PAUSED || paused)
                return SourceState.Paused;
            return SourceState.Stopped;
        }
    }

    public float SecOffset
    {
        get
        {
            if (disposed)
                return 0;
            float offset = 0;
            AL.alGetSourcef(sourceId, AL.AL_SEC_OFFSET, &offset);
            QorvUtil.CheckedSafeCall("GetALSecOffset: AL_SEC_OFFSET");
            // OpenAL counts only from the head of the queue, so the streamer adds the seek offset
            // and the blocks already unqueued. At 176400 bytes per second, a seek to 10 s, two
            // played blocks and 0.1 s give 10 + 0.743 + 0.1 = 10.843 s.
            return isStreamingSource && streamer != null ? streamer.GetStreamOffset(offset) : offset;
        }
    }

    public int GetSourceState()
    {
        if (disposed)
            return AL.AL_INITIAL;
        int state = AL.AL_INITIAL;
        AL.alGetSourcei(sourceId, AL.AL_SOURCE_STATE, &state);
        QorvUtil.CheckedSafeCall("GetSourceState: AL_SOURCE_STATE");
        return state;
    }

    public int GetQueuedBufferCount()
    {
        int count = 0;
        AL.alGetSourcei(sourceId, AL.AL_BUFFERS_QUEUED, &count);
        QorvUtil.CheckedSafeCall("AL_BUFFERS_QUEUED");
        return count;
    }

    public void AttachBuffer(QorvBuffer? buffer)
    {
        if (disposed)
            return;
        if (sourceId != 0)
        {
            // OpenAL refuses to change AL_BUFFER on a playing or paused source, so the stop comes
            // first. Setting 0 also empties a stream's queue.
            AL.alSourceStop(sourceId);
            QorvUtil.CheckedSafeCall("alSourceStop");
            AL.alSourcei(sourceId, AL.AL_BUFFER, buffer == null ? 0 : (int)buffer.BufferId);
            if (buffer != null)
                QorvUtil.CheckedCall("AttachBuffer");
            else
                QorvUtil.CheckedSafeCall("AttachBuffer");
        }
        isStreamingSource = false;
        stillPlaying = false;
        paused = false;
    }

    public void AttachStreamer(QorvStreamer? newStreamer)
    {
        if (disposed)
            return;
        // The old streamer's Dispose deletes its buffers, and OpenAL does not delete buffers a
        // source still holds, so the queue is emptied first. Attaching the same streamer again
        // keeps it alive.
        if (streamer != null)
        {
            AL.alSourceStop(sourceId);
            QorvUtil.CheckedSafeCall("alSourceStop");
            AL.alSourcei(sourceId, AL.AL_BUFFER, 0);
            QorvUtil.CheckedSafeCall("AttachBuffer");
            var old = streamer;
            streamer = null;
            if (!ReferenceEquals(old, newStreamer))
                old.Dispose();
        }
        streamer = newStreamer;
        stillPlaying = false;
        paused = false;
        if (newStreamer != null)
        {
            isStreamingSource = true;
            QueueStreamBuffers();
        }
    }

    public bool Play(bool loop, float volume) => Play(loop, volume, 0, 0);

    public bool Play(bool loop, float volume, float secOffset, float pan)
    {
        if (disposed)
            return false;
        // Volume, offset and position are set before the start, so the first samples already play
        // with them.
        AL.alSourcef(sourceId, AL.AL_GAIN, volume);
        QorvUtil.CheckedCall("PreparePlay: AL_GAIN");
        if (secOffset > 0)
        {
            AL.alSourcef(sourceId, AL.AL_SEC_OFFSET, secOffset);
            QorvUtil.CheckedCall("PreparePlay: AL_SEC_OFFSET");
        }
        SetPan(pan);
        fixed (float* p = position.Values)
            AL.alSourcefv(sourceId, AL.AL_POSITION, p);
        QorvUtil.CheckedCall("PreparePlay: AL_POSITION");
        if (streamer != null)
        {
            // OpenAL would loop just the queued blocks and report none of them as processed, so
            // the refill would starve. The streamer's loader loops the sound instead.
            AL.alSourcei(sourceId, AL.AL_LOOPING, 0);
            streamer.Looping = loop;
        }
        else
        {
            AL.alSourcei(sourceId, AL.AL_LOOPING, loop ? 1 : 0);
        }
        QorvUtil.CheckedCall("PreparePlay: AL_LOOPING");
        return DoPlay();
    }

    public bool Stop()
    {
        if (disposed)
            return false;
        AL.alSourceStop(sourceId);
        QorvUtil.CheckedSafeCall("alSourceStop");
        AL.alSourceRewind(sourceId);
        QorvUtil.CheckedSafeCall("alSourceRewind");
        // AttachBuffer comes first: it clears the streaming flag and frees the queue before
        // AttachStreamer disposes the streamer.
        AttachBuffer(null);
        AttachStreamer(null);
        stillPlaying = false;
        paused = false;
        return true;
    }

    public void Pause(bool global)
    {
        if (disposed)
            return;
        // A source not yet started also takes the flag, and Resume then starts it. A stopped one
        // is left as it is.
        int state = GetSourceState();
        // A source already paused by the other flag takes this one too, so the pauses nest.
        bool pausedByOther = state == AL.AL_PAUSED && (paused || globalPaused);
        if (state != AL.AL_INITIAL && state != AL.AL_PLAYING && !pausedByOther)
            return;
        if (global)
            globalPaused = true;
        else
            paused = true;
        AL.alSourcePause(sourceId);
        QorvUtil.CheckedSafeCall("alSourcePause");
    }

    public void Resume(bool global)
    {
        if (disposed || !(paused || globalPaused))
            return;
        if (global)
            globalPaused = false;
        else
            paused = false;
        // After Pause(false) and Pause(true), Resume(true) ends here because the source's own
        // pause still holds; Resume(false) then starts the sound.
        if (paused || globalPaused)
            return;
        int state = GetSourceState();
        // Stopped counts too, because a seek during a pause leaves the stream stopped with fresh
        // buffers queued.
        if (state == AL.AL_INITIAL || state == AL.AL_PAUSED || state == AL.AL_STOPPED)
            DoPlay();
    }

    public bool Seek(float posInSeconds)
    {
        if (disposed)
            return false;
        if (isStreamingSource)
            return SeekStream(posInSeconds);
        AL.alSourcef(sourceId, AL.AL_SEC_OFFSET, posInSeconds);
        return QorvUtil.CheckedSafeCall("Seek: alSourcef");
    }

    public bool SetVolume(float volume)
    {
        if (disposed)
            return false;
        AL.alSourcef(sourceId, AL.AL_GAIN, volume);
        return QorvUtil.CheckedSafeCall("SetVolume: alSourcef");
    }

    public float GetVolume()
    {
        if (disposed)
            return 0;
        float gain = 0;
        AL.alGetSourcef(sourceId, AL.AL_GAIN, &gain);
        QorvUtil.CheckedSafeCall("GetVolume: alGetSourcef");
        return gain;
    }

    /// <summary>Per-frame refill of a streaming source; run by the pool's sweep.</summary>
    public void Update()
    {
        if (disposed || !isStreamingSource || paused || globalPaused || !stillPlaying || streamer == null)
            return;
        // Each buffer that came back gets one try at a refill; a try that finds no decoded block
        // queues nothing.
        int processed = DetachAndRequeueBuffers();
        for (int k = 0; k < processed; k++)
        {
            if (streamer.ReachedEndOfStream)
                break;
            QueueOne(false);
        }
        // The bound shrinks as buffers go in: half of the missing ones now, the rest next frames.
        for (int i = 0; i < QueueDepth() - queuedBufferCount; i++)
        {
            if (streamer.ReachedEndOfStream)
                break;
            QueueOne(false);
        }
        // The queue ran dry and OpenAL stopped the source by itself; one fresh buffer is enough to
        // start again.
        if (stillPlaying && queuedBufferCount >= 1 && GetSourceState() == AL.AL_STOPPED)
        {
            Debug.Log("Buffer underrun");
            DoPlay();
            return;
        }
        // The end of the stream alone is not enough, since the last blocks may still be playing.
        // Once this is false, the next sweep can take the source back.
        if (queuedBufferCount == 0 && streamer.ReachedEndOfStream)
            stillPlaying = false;
    }

    /// <summary>
    /// Touches no OpenAL state, so Stop has to run before it. The generation goes up atomically, to
    /// match the volatile read in Generation.
    /// </summary>
    public void Reset()
    {
        Interlocked.Increment(ref generation);
        var old = streamer;
        streamer = null;
        old?.Dispose();
        queuedBufferCount = 0;
        position.Reset();
        isStreamingSource = false;
        stillPlaying = false;
        pinned = false;
        globalPaused = false;
        paused = false;
    }

    public void Dispose()
    {
        if (disposed)
            return;
        var old = streamer;
        streamer = null;
        old?.Dispose();
        disposed = true;
    }

    /// <summary>
    /// Pan is clamped to -1..1 and z makes up the rest, so |x| + z is 1: 0.5 gives (0.5, 0, 0.5)
    /// and -2 gives (-1, 0, 0). Pan 0 is the exception and sits on the listener itself.
    /// </summary>
    internal static void PanToPosition(float pan, QorvVector target)
    {
        if (pan == 0)
        {
            target.SetValues(0, 0, 0);
            return;
        }
        float x = Math.Clamp(pan, -1f, 1f);
        target.SetValues(x, 0, 1 - Math.Abs(x));
    }

    private void SetPan(float pan) => PanToPosition(pan, position);

    private bool DoPlay()
    {
        AL.alSourcePlay(sourceId);
        bool ok = QorvUtil.CheckedSafeCall("alSourcePlay");
        // OpenAL Soft moves a source without buffer straight to stopped, not left in initial.
        if (!ok || (!isStreamingSource && (GetSourceState() == AL.AL_INITIAL || !HasBuffer())))
        {
            AttachBuffer(null);
            AttachStreamer(null);
            return false;
        }
        stillPlaying = true;
        paused = false;
        return true;
    }

    private bool HasBuffer()
    {
        int buffer = 0;
        AL.alGetSourcei(sourceId, AL.AL_BUFFER, &buffer);
        return QorvUtil.CheckedSafeCall("alGetSourcei: AL_BUFFER") && buffer != 0;
    }

    private void QueueStreamBuffers()
    {
        if (streamer == null)
            return;
        int count = QueueDepth();
        // Only the first fill insists on waiting for the decoder; the others may come back empty,
        // and Update makes up for them.
        for (int i = 0; i < count; i++)
            QueueOne(i == 0);
    }

    /// <summary>
    /// Blocks kept queued: all the streamer's on the real clock, where a frame may come late. On the simulated
    /// clock a frame renders one step of sound and is never late, so the blocks of two steps and one more keep
    /// the source fed and the next block always queued behind the one playing (the same samples come out); the
    /// streamer decodes the rest beside the frames instead of before the play starts.
    /// </summary>
    private int QueueDepth()
    {
        int all = streamer!.BufferCount;
        var clock = Kvw.Engine.SceneWorld.Current.Clock;
        if (!clock.IsSimulated || streamer.AudioLoader.Format is not { BytesPerSecond: > 0 } format)
            return all;
        // At 176400 bytes per second, a step of 1/60 s gives 0.09 blocks and so a depth of 2,
        // while a step of 0.5 s gives 2.69 and so 4. Math.Clamp throws if all is below 2.
        double stepBlocks = 2 * clock.Step * format.BytesPerSecond / QorvStreamer.kBufferSize;
        return (int)Math.Clamp(1 + Math.Ceiling(stepBlocks), 2, all);
    }

    private void QueueOne(bool waitForData)
    {
        uint name = streamer!.DequeueAndFill(waitForData);
        // 0 means that no block or no free buffer was there, or that the stream has ended.
        if (name == 0)
            return;
        AL.alSourceQueueBuffers(sourceId, 1, &name);
        QorvUtil.CheckedCall("QueueBuffer");
        queuedBufferCount++;
    }

    private int DetachAndRequeueBuffers()
    {
        int processed = 0;
        AL.alGetSourcei(sourceId, AL.AL_BUFFERS_PROCESSED, &processed);
        QorvUtil.CheckedSafeCall("DetachAndRequeueBuffers");
        if (processed <= 0)
            return 0;
        processed = Math.Min(processed, dequeueBufferIds.Length);
        fixed (uint* ids = dequeueBufferIds)
            AL.alSourceUnqueueBuffers(sourceId, processed, ids);
        // When the unqueue fails, the ids are not valid, so nothing is requeued and the count
        // stays.
        if (!QorvUtil.CheckedSafeCall("DetachAndRequeueBuffers2"))
            return processed;
        for (int i = 0; i < processed; i++)
        {
            // Requeue also counts the block as played, which moves SecOffset forward.
            streamer?.Requeue(dequeueBufferIds[i]);
            dequeueBufferIds[i] = 0;
            queuedBufferCount--;
        }
        return processed;
    }

    private bool SeekStream(float posInSeconds)
    {
        // The streamer seeks first, so a seek it refuses leaves the current sound playing.
        if (!isStreamingSource || streamer == null || !streamer.Seek(posInSeconds))
            return false;
        int state = GetSourceState();
        if (state != AL.AL_STOPPED)
        {
            AL.alSourceStop(sourceId);
            QorvUtil.CheckedSafeCall("alSourceStop");
        }
        // Stopping marks the queued buffers as processed, so they can be unqueued now; setting
        // AL_BUFFER to 0 drops any that remain.
        DetachAndRequeueBuffers();
        AL.alSourcei(sourceId, AL.AL_BUFFER, 0);
        QorvUtil.CheckedCall("DetachBuffer");
        stillPlaying = false;
        queuedBufferCount = 0;
        // The requeues above raised the streamer's count of played blocks after its Seek had
        // zeroed it. This zeroes it again, so the offset counts from the new position, and frees
        // all buffers for the refill.
        streamer.ReclaimAll();
        QueueStreamBuffers();
        // Stays silent but marked as playing, so that Resume starts it from the new position.
        if (paused)
        {
            stillPlaying = true;
            return true;
        }
        // This is the state from before the stop, so only a source that was playing starts again.
        return state == AL.AL_PLAYING && DoPlay();
    }
}
