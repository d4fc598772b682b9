using Qorv.Format;
using Qorv.Threading;
using Debug = Vantor.Foundation.Debug;

namespace Qorv;

/// <summary>
/// Decodes one sound block by block on a thread of its own. The main thread uploads decoded
/// blocks into the streamer's buffers, which the playing source queues and hands back.
/// </summary>
public sealed class QorvStreamer : IDisposable
{
    public const int kBufferSize = 65536;
    public const int kStreamingAudioChunkCount = 6;
    public const int kStreamingBufferCount = 6;

    // Below this many free chunks the thread decodes one per pass; at or above, all of them.
    private const int BatchThreshold = 4;

    // Only a safety net: every change that gives the thread work also wakes it.
    private const int IdleWaitMilliseconds = 100;

    private readonly IAudioLoader audioLoader;
    private readonly Dictionary<uint, QorvBuffer> bufferDict = new(kStreamingBufferCount);
    private readonly Queue<QorvBuffer> availableBufferQueue = new(kStreamingBufferCount);
    private readonly InterlockedQueue<Chunk> availableAudioChunkQueue = new(kStreamingAudioChunkCount);
    private readonly InterlockedQueue<Chunk> filledAudioChunkQueue = new(kStreamingAudioChunkCount);
    private bool reachedEndOfStream;
    private float beginOffset;
    private int unqueuedBufferCount;
    private readonly Thread thread;
    private volatile bool running;
    private volatile bool seeking;
    private volatile bool threadEnded;
    private readonly Lock seekingLockObj = new();
    private bool disposed;

    private readonly AutoResetEvent wake = new(false);
    private readonly object filledGate = new();
    private readonly List<Chunk> decoderScratch = new(kStreamingAudioChunkCount);
    private readonly List<Chunk> seekScratch = new(kStreamingAudioChunkCount);
    private bool decodeFailureLogged;
    // Free blocks the thread still owes a decode. A frame run ahead of real time waits for one only where a fill
    // needs it: until then the thread decodes beside the frames, and every run still fills the same blocks.
    private int owedBlocks;

    public QorvStreamer(IAudioLoader audioLoader)
    {
        this.audioLoader = audioLoader;
        for (int i = 0; i < kStreamingAudioChunkCount; i++)
            availableAudioChunkQueue.Enqueue(new Chunk());
        Owe(kStreamingAudioChunkCount);
        running = true;
        thread = new Thread(DecoderLoop) { IsBackground = true, Name = "QorvStreamer" };
        thread.Start();
    }

    public int BufferCount => bufferDict.Count;

    public bool Looping
    {
        get => audioLoader.IsLoopingStream;
        set => audioLoader.SetLooping(value);
    }

    public bool ReachedEndOfStream => !audioLoader.IsLoopingStream && reachedEndOfStream;

    public int FilledAudioChunkCount => filledAudioChunkQueue.Count;

    public string DebugInfo => "Filled Chunk Count: " + FilledAudioChunkCount;

    public IAudioLoader AudioLoader => audioLoader;

    public float BeginOffset => beginOffset;

    public int UnqueuedBufferCount => unqueuedBufferCount;

    public int AvailableBufferCount => availableBufferQueue.Count;

    public void AddBuffer(QorvBuffer buffer)
    {
        bufferDict.Add(buffer.BufferId, buffer);
        availableBufferQueue.Enqueue(buffer);
    }

    /// <summary>Fills the oldest free buffer with the next decoded block; its name, or 0.</summary>
    public uint DequeueAndFill(bool waitForData)
    {
        if (!filledAudioChunkQueue.TryDequeue(out var chunk))
        {
            // On the simulated clock a block the thread owes is as good as there: a fill that does not wait still
            // takes it once decoded, so what a frame queues does not depend on how far the thread has come. On the
            // real clock such a fill finds nothing and the stream may run dry. The decoder thread signals every
            // block it fills (and its end): waiting holds no core it could use.
            var owedCounts = !waitForData && Kvw.Engine.SceneWorld.Current.Clock.IsSimulated;
            if (!waitForData && !owedCounts)
                return 0;
            while (!filledAudioChunkQueue.TryDequeue(out chunk))
            {
                if (!running || threadEnded || (!waitForData && Volatile.Read(ref owedBlocks) <= 0))
                {
                    // The thread queues its blocks before it stops owing them or ends: one filled meanwhile is there.
                    filledAudioChunkQueue.TryDequeue(out chunk);
                    break;
                }
                lock (filledGate)
                {
                    if (filledAudioChunkQueue.Count == 0 && running && !threadEnded)
                        Monitor.Wait(filledGate, IdleWaitMilliseconds);
                }
            }
            if (chunk == null)
                return 0;
        }

        if (!availableBufferQueue.TryDequeue(out var buffer))
        {
            ReturnChunk(chunk);
            return 0;
        }
        bool filled;
        try
        {
            filled = Fill(buffer, chunk);
        }
        catch
        {
            availableBufferQueue.Enqueue(buffer);
            throw;
        }
        finally
        {
            // Also when the upload fails, or the stream would lose one of its chunks for good.
            ReturnChunk(chunk);
        }
        return filled ? buffer.BufferId : 0;
    }

    public void Requeue(uint bufferId)
    {
        if (bufferDict.TryGetValue(bufferId, out var buffer))
        {
            unqueuedBufferCount++;
            availableBufferQueue.Enqueue(buffer);
        }
    }

    public void ReclaimAll()
    {
        if (availableBufferQueue.Count != bufferDict.Count)
        {
            availableBufferQueue.Clear();
            foreach (var buffer in bufferDict.Values)
                availableBufferQueue.Enqueue(buffer);
        }
        unqueuedBufferCount = 0;
    }

    public bool Seek(float posInSeconds)
    {
        seeking = true;
        try
        {
            lock (seekingLockObj)
            {
                if (!audioLoader.Seek(posInSeconds))
                    return false;
                beginOffset = posInSeconds;
                unqueuedBufferCount = 0;
                // A sound sought back after its end plays on.
                reachedEndOfStream = false;
                seekScratch.Clear();
                filledAudioChunkQueue.FlushToList(seekScratch);
                Owe(seekScratch.Count);
                foreach (var chunk in seekScratch)
                {
                    chunk.WrittenLength = 0;
                    availableAudioChunkQueue.Enqueue(chunk);
                }
                seekScratch.Clear();
                // One block at once, so the source's refill finds data right after the seek.
                if (availableAudioChunkQueue.TryDequeue(out var first))
                {
                    Decode(first);
                    filledAudioChunkQueue.Enqueue(first);
                    Owe(-1);
                }
                return true;
            }
        }
        finally
        {
            seeking = false;
            wake.Set();
        }
    }

    /// <summary>The play position: the seek's offset, the blocks played since and OpenAL's offset in the queue.</summary>
    public float GetStreamOffset(float offsetInsideBufferFromAl)
    {
        var format = audioLoader.Format;
        int bytesPerSecond = format?.BytesPerSecond ?? 0;
        float offset = beginOffset + offsetInsideBufferFromAl;
        if (bytesPerSecond > 0)
            offset += unqueuedBufferCount * (float)kBufferSize / bytesPerSecond;
        if (audioLoader.IsLoopingStream)
        {
            float length = audioLoader.LengthInSeconds;
            if (length > 0)
                offset %= length;
        }
        return offset;
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        running = false;
        wake.Set();
        thread.Join();
        Owe(-Volatile.Read(ref owedBlocks));
        foreach (var buffer in bufferDict.Values)
            buffer.Dispose();
        bufferDict.Clear();
        availableBufferQueue.Clear();
        audioLoader.Close();
        wake.Dispose();
    }

    private bool Fill(QorvBuffer buffer, Chunk chunk)
    {
        if (!bufferDict.ContainsKey(buffer.BufferId))
            return false;
        if (chunk.WrittenLength < 1)
        {
            reachedEndOfStream = true;
            return false;
        }
        var format = audioLoader.Format;
        if (format != null)
            buffer.LoadFromBuffer(format, chunk.SampleBuffer, chunk.WrittenLength);
        if (chunk.WrittenLength < kBufferSize)
            reachedEndOfStream = true;
        return true;
    }

    private void ReturnChunk(Chunk chunk)
    {
        Owe(1);
        availableAudioChunkQueue.Enqueue(chunk);
        wake.Set();
    }

    private void DecoderLoop()
    {
        Interlocked.Increment(ref Qorv.DebugStreamingThreadCount);
        try
        {
            while (running)
            {
                bool decoded = false;
                lock (seekingLockObj)
                {
                    if (availableAudioChunkQueue.Count < BatchThreshold)
                    {
                        if (availableAudioChunkQueue.TryDequeue(out var chunk))
                        {
                            Decode(chunk);
                            filledAudioChunkQueue.Enqueue(chunk);
                            Owe(-1);
                            decoded = true;
                            SignalFilled();
                        }
                    }
                    else
                    {
                        decoded = DecodeBatch();
                    }
                }
                if (!decoded && running && !seeking)
                    wake.WaitOne(IdleWaitMilliseconds);
            }
        }
        catch (Exception e)
        {
            Debug.LogWarning("QorvStreamer: decoder thread stopped: " + e.Message);
        }
        finally
        {
            threadEnded = true;
            SignalFilled();
            // Nothing decodes for this stream any more: its blocks are owed no longer.
            Owe(-Volatile.Read(ref owedBlocks));
            Qorv.StreamingThreadEnded();
        }
    }

    private bool DecodeBatch()
    {
        decoderScratch.Clear();
        availableAudioChunkQueue.FlushToList(decoderScratch);
        int decodedCount = 0;
        foreach (var chunk in decoderScratch)
        {
            // Each block is there as soon as it is decoded: a fill waiting for the first does not wait for the batch.
            Decode(chunk);
            filledAudioChunkQueue.Enqueue(chunk);
            Owe(-1);
            decodedCount++;
            SignalFilled();
            if (!running || seeking)
                break;
        }
        // Blocks this pass did not reach hold stale sound: they stay free.
        for (int i = decodedCount; i < decoderScratch.Count; i++)
            availableAudioChunkQueue.Enqueue(decoderScratch[i]);
        decoderScratch.Clear();
        return decodedCount > 0;
    }

    private void SignalFilled()
    {
        lock (filledGate)
            Monitor.PulseAll(filledGate);
    }

    private void Decode(Chunk chunk)
    {
        try
        {
            // A decoder answering more than the block holds is held to the block.
            chunk.WrittenLength = Math.Min(audioLoader.Read(chunk.SampleBuffer, 0, kBufferSize), kBufferSize);
        }
        catch (Exception e)
        {
            // A decoder that fails ends the stream here; the thread lives on.
            chunk.WrittenLength = 0;
            if (!decodeFailureLogged)
            {
                decodeFailureLogged = true;
                Debug.LogWarning("QorvStreamer: decode failed: " + e.Message);
            }
        }
    }

    private void Owe(int blocks)
    {
        if (blocks == 0 || (blocks > 0 && threadEnded))
            return;
        Interlocked.Add(ref owedBlocks, blocks);
    }

    /// <summary>Waits until the thread owes no block (every free chunk decoded) or has ended; false when the limit passed first.</summary>
    internal bool WaitDecoded(TimeSpan limit)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        lock (filledGate)
        {
            while (Volatile.Read(ref owedBlocks) > 0 && !threadEnded)
            {
                var left = limit - System.Diagnostics.Stopwatch.GetElapsedTime(started);
                if (left <= TimeSpan.Zero)
                    return false;
                Monitor.Wait(filledGate, left < TimeSpan.FromMilliseconds(IdleWaitMilliseconds) ? left : TimeSpan.FromMilliseconds(IdleWaitMilliseconds));
            }
            return true;
        }
    }

    public sealed class Chunk
    {
        public readonly byte[] SampleBuffer = new byte[kBufferSize];
        public int WrittenLength;
    }
}
