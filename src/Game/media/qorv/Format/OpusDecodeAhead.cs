using System.Runtime.InteropServices;
using Qorv.Native;

namespace Qorv.Format;

/// <summary>
/// A second libopusfile handle over the same bytes that decodes a sound's packets on a thread of its own, ahead
/// of the handle that reads the sound: that handle takes each packet's samples from here instead of decoding
/// them, so its soft clipping and dither to 16 bits run beside the decode instead of after it. Both handles walk
/// the same packets in the same order through decoders made from the same headers, so the samples are those
/// the reader would have decoded. Each packet is checked to be the one the reader expects; a reader that meets
/// another one, or finds the decode ahead ended before its packet, is failed and told so (<see cref="Diverged"/>),
/// and decodes for itself from then on.
/// </summary>
internal sealed unsafe class OpusDecodeAhead : IDisposable
{
    // Packets kept ahead. The reader is the faster of the two: when it has caught up it waits for a batch,
    // so the threads meet some dozens of times per sound rather than at every packet.
    private const int Slots = 64;
    private const int Batch = 16;

    // 120 ms at 48 kHz (the longest packet) in stereo; more channels are decoded the ordinary way.
    private const int MaxValues = 5760 * 2;
    private const int MaxChannels = 2;
    private const int MaxFailuresInARow = 64;

    // What the callbacks answer to stop the library's read: a decode error of libopus (OPUS_INTERNAL_ERROR).
    private const int Refused = -3;

    private readonly object gate = new();
    private readonly Slot[] slots = new Slot[Slots];
    private readonly nint handle;
    private readonly Thread thread;
    private GCHandle self;
    private long produced;
    private long consumed;
    private long wanted;
    private bool ended;
    private bool stopping;
    private bool disposed;
    private volatile bool diverged;

    private OpusDecodeAhead(nint handle)
    {
        this.handle = handle;
        self = GCHandle.Alloc(this);
        OpusFile.op_set_decode_callback(handle, &DecodeCallback, GCHandle.ToIntPtr(self));
        thread = new Thread(Run) { IsBackground = true, Name = "OpusDecodeAhead" };
    }

    /// <summary>Whether the reader met a packet this did not decode for it: it must decode for itself.</summary>
    public bool Diverged => diverged;

    /// <summary>
    /// Starts decoding ahead of <paramref name="reader"/>, a handle over exactly these bytes that has decoded
    /// nothing yet; none when the library cannot open them a second time.
    /// </summary>
    public static OpusDecodeAhead? Start(byte* data, nuint size, nint reader)
    {
        int error;
        nint handle = OpusFile.op_open_memory(data, size, &error);
        if (handle == 0)
            return null;
        var ahead = new OpusDecodeAhead(handle);
        OpusFile.op_set_decode_callback(reader, &TakeCallback, GCHandle.ToIntPtr(ahead.self));
        ahead.thread.Start();
        return ahead;
    }

    /// <summary>Stops the thread and frees the second handle; the reader must no longer read through this.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        if (thread.ThreadState != ThreadState.Unstarted)
            thread.Join();
        OpusFile.op_free(handle);
        self.Free();
    }

    private void Run()
    {
        // The library's own output of the read is not needed: the callback kept each packet's samples.
        var scratch = new float[MaxValues];
        int failures = 0;
        fixed (float* pcm = scratch)
        {
            while (!Volatile.Read(ref stopping))
            {
                int n = OpusFile.op_read_float(handle, pcm, MaxValues, null);
                if (n > 0)
                    failures = 0;
                else if (n == 0 || ++failures >= MaxFailuresInARow)
                    break;
            }
        }
        lock (gate)
        {
            ended = true;
            Monitor.PulseAll(gate);
        }
    }

    private int DecodeAndKeep(nint decoder, float* pcm, OpusFile.OggPacket* op, int samples, int channels, int format, int link)
    {
        if (format != OpusFile.OP_DEC_FORMAT_FLOAT || channels > MaxChannels || samples <= 0 || samples * channels > MaxValues)
            return Stop();
        long index;
        lock (gate)
        {
            while (produced - consumed == Slots && !stopping)
                Monitor.Wait(gate);
            if (stopping)
                return Refused;
            index = produced;
        }
        // What the library would have done itself (its default decode).
        int result = Opus.opus_multistream_decode_float(decoder, op->packet, (int)op->bytes, pcm, samples, 0);
        var slot = slots[index % Slots] ??= new Slot();
        slot.Keep(op, samples, channels, link, result, pcm);
        lock (gate)
        {
            produced = index + 1;
            if (produced >= wanted)
                Monitor.PulseAll(gate);
        }
        return result < 0 ? result : 0;
    }

    private int Stop()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        return Refused;
    }

    private int Take(float* pcm, OpusFile.OggPacket* op, int samples, int channels, int format, int link)
    {
        if (format != OpusFile.OP_DEC_FORMAT_FLOAT)
        {
            // A library that decodes in fixed point asks every packet this way: the reader decodes them all itself.
            Stop();
            return OpusFile.OP_DEC_USE_DEFAULT;
        }
        long index;
        lock (gate)
        {
            while (consumed == produced && !ended)
            {
                wanted = consumed + Batch;
                Monitor.Wait(gate);
            }
            index = consumed;
            if (index == produced)
                return Diverge();
        }
        var slot = slots[index % Slots];
        if (!slot.Matches(op, samples, channels, link) || (slot.Result >= 0 && slot.Result != samples))
            return Diverge();
        int result = slot.Result;
        if (result >= 0)
            slot.CopyTo(pcm);
        lock (gate)
        {
            consumed = index + 1;
            Monitor.PulseAll(gate);
        }
        return result < 0 ? result : 0;
    }

    private int Diverge()
    {
        diverged = true;
        Stop();
        return Refused;
    }

    [UnmanagedCallersOnly]
    private static int DecodeCallback(nint context, nint decoder, void* pcm, OpusFile.OggPacket* op, int samples, int channels, int format, int link)
    {
        try
        {
            return ((OpusDecodeAhead)GCHandle.FromIntPtr(context).Target!).DecodeAndKeep(decoder, (float*)pcm, op, samples, channels, format, link);
        }
        catch
        {
            // Nothing may unwind into libopusfile; the reader finds the decode ahead ended and decodes for itself.
            return Refused;
        }
    }

    [UnmanagedCallersOnly]
    private static int TakeCallback(nint context, nint decoder, void* pcm, OpusFile.OggPacket* op, int samples, int channels, int format, int link)
    {
        var ahead = (OpusDecodeAhead?)GCHandle.FromIntPtr(context).Target;
        try
        {
            return ahead!.Take((float*)pcm, op, samples, channels, format, link);
        }
        catch
        {
            return ahead?.Diverge() ?? Refused;
        }
    }

    /// <summary>One packet as the decode ahead met it, and its samples.</summary>
    private sealed class Slot
    {
        private byte[] packet = [];
        private float[] values = [];
        private int bytes;
        private long packetNo;
        private long granule;
        private int samples;
        private int channels;
        private int link;

        public int Result { get; private set; }

        public void Keep(OpusFile.OggPacket* op, int samples, int channels, int link, int result, float* pcm)
        {
            bytes = (int)op->bytes;
            if (packet.Length < bytes)
                packet = new byte[bytes];
            new ReadOnlySpan<byte>(op->packet, bytes).CopyTo(packet);
            packetNo = op->packetno;
            granule = op->granulepos;
            this.samples = samples;
            this.channels = channels;
            this.link = link;
            Result = result;
            int count = samples * channels;
            if (values.Length < count)
                values = new float[count];
            if (result >= 0)
                new ReadOnlySpan<float>(pcm, count).CopyTo(values);
        }

        public bool Matches(OpusFile.OggPacket* op, int samples, int channels, int link) =>
            op->packetno == packetNo && op->granulepos == granule && op->bytes == bytes && samples == this.samples
            && channels == this.channels && link == this.link
            && new ReadOnlySpan<byte>(op->packet, bytes).SequenceEqual(packet.AsSpan(0, bytes));

        public void CopyTo(float* pcm) => values.AsSpan(0, samples * channels).CopyTo(new Span<float>(pcm, samples * channels));
    }
}
