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
/// <para>
/// A long sound is decoded from two or three places at once: more handles start some way into the file with fresh
/// decoders, each keeping a copy of its decoder's state now and then. A fresh decoder's state comes to be the very
/// state of one that decoded from further back, byte for byte; where a decoder finds its own state equal to one
/// the next decoder kept, the sound from there is the next one's (the same packets through the same state give
/// the same samples), and it stops. Where the states never meet, a decoder goes on to the end.
/// </para>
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
    private const int NoiseFloorBytes = 2 * 21 * sizeof(float);

    // What the callbacks answer to stop the library's read: a decode error of libopus (OPUS_INTERNAL_ERROR).
    private const int Refused = -3;

    // Where the later decoders start, as shares of the file: each decoder decodes on past the next one's start until
    // their states meet (some seconds), and then each has done about as much. A long sound is worth three.
    private static readonly double[] TwoAt = [0.40];
    private static readonly double[] ThreeAt = [0.28, 0.56];
    private const long TailFromBytes = 64 << 10;
    private const long ThreeFromBytes = 256 << 10;
    // A later decoder's state is kept after every 8th of its first 512 packets (some ten seconds).
    private const int KeepEvery = 8;
    private const int KeepWithin = 512;

    private readonly object gate = new();
    private readonly Slot[] slots = new Slot[Slots];
    private readonly nint handle;
    private readonly Thread thread;
    // The later decoders in file order; the first of them is the one this meets.
    private readonly Tail[] tails;
    private readonly int stateSize;
    private readonly int stateOffset;
    // Where the one stream's decoder is, when its channels are the sound's in order: 0 otherwise.
    private readonly int directOffset;
    private GCHandle self;
    private long produced;
    private long consumed;
    private long wanted;
    private bool ended;
    private bool stopping;
    private bool disposed;
    private volatile bool diverged;

    // The last packet of the first decoder when a later one takes over, that decoder and its first record after it.
    private long handoff = -1;
    private Tail? handedTo;
    private int tailFirst;

    // Where the reader is: in the first decoder's packets (no segment) or in a later one's records from a place on.
    private int places = 1;
    private Tail? segment;
    private long segmentBase;
    private int segmentFirst;

    private OpusDecodeAhead(nint handle, byte* data, nuint size)
    {
        this.handle = handle;
        self = GCHandle.Alloc(this);
        OpusFile.op_set_decode_callback(handle, &DecodeCallback, GCHandle.ToIntPtr(self));
        thread = new Thread(Run) { IsBackground = true, Name = "OpusDecodeAhead" };
        stateSize = StateSize(handle, out stateOffset);
        directOffset = stateSize > 0 ? DirectOffset(handle, stateOffset) : 0;
        tails = stateSize > 0 ? Tail.OpenAll(this, data, size) : [];
    }

    /// <summary>Whether the reader met a packet this did not decode for it: it must decode for itself.</summary>
    public bool Diverged => diverged;

    /// <summary>How many decoders' samples the reader has read.</summary>
    public int Places
    {
        get
        {
            lock (gate)
                return places;
        }
    }

    /// <summary>Whether a later decoder took over the rest of the sound.</summary>
    public bool HandedOver
    {
        get
        {
            lock (gate)
                return handoff >= 0;
        }
    }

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
        var ahead = new OpusDecodeAhead(handle, data, size);
        OpusFile.op_set_decode_callback(reader, &TakeCallback, GCHandle.ToIntPtr(ahead.self));
        ahead.thread.Start();
        foreach (var t in ahead.tails)
            t.Start();
        return ahead;
    }

    /// <summary>Stops the threads and frees the other handles; the reader must no longer read through this.</summary>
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
        StopTails();
        if (thread.ThreadState != ThreadState.Unstarted)
            thread.Join();
        foreach (var t in tails)
            t.Dispose();
        OpusFile.op_free(handle);
        self.Free();
    }

    // A single link of one stream (one decoder for the whole sound): the bytes of its decoder's state; 0 otherwise.
    private static int StateSize(nint handle, out int offset)
    {
        offset = 0;
        if (OpusFile.op_link_count(handle) != 1)
            return 0;
        int* head = OpusFile.op_head(handle, 0);
        if (head == null || head[6] != 1 || head[7] is not (0 or 1))
            return 0;
        int block = Opus.opus_multistream_decoder_get_size(1, head[7]);
        int state = Opus.opus_decoder_get_size(head[7] == 1 ? 2 : 1);
        // The block is the channel layout (whose unused entries and padding are never written), then the stream's
        // decoder, cleared whole when made, at the next multiple of 8; after it, padding again. The decoder is
        // compared, less its last part: the noise floor its concealment of lost packets would start from (two
        // floats for each of the 21 bands), which rises slowly from where a fresh decoder puts it and is read by
        // nothing else. libopusfile conceals nothing (a lost page is a hole the reader skips), so states that differ
        // only there give the same samples, and they meet seconds sooner.
        offset = block - (state + 7) / 8 * 8;
        return offset is >= 268 and <= 512 && state > NoiseFloorBytes ? state - NoiseFloorBytes : 0;
    }

    // The multistream decode asks libopus for its decoders' sizes on every packet, and on this build that asks the
    // processor for its features each time: an instruction a virtual machine traps. With one stream whose channels
    // are the sound's own in order, the stream's decoder is called straight, with the arguments the multistream
    // decode would give it, for the same samples. Asked only where the state was found: one link of one stream,
    // whose decoder is at the offset.
    private static int DirectOffset(nint handle, int offset)
    {
        int* head = OpusFile.op_head(handle, 0);
        if (head[1] != head[7] + 1)
            return 0;
        byte* mapping = (byte*)(head + 8);
        for (int c = 0; c < head[1]; c++)
        {
            if (mapping[c] != c)
                return 0;
        }
        return offset;
    }

    private static int Decode(nint decoder, int directOffset, OpusFile.OggPacket* op, float* pcm, int samples) =>
        directOffset > 0
            ? Opus.opus_decode_float(decoder + directOffset, op->packet, (int)op->bytes, pcm, samples, 0)
            : Opus.opus_multistream_decode_float(decoder, op->packet, (int)op->bytes, pcm, samples, 0);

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
        // With the first decoder at the end of the sound, later ones still decoding serve nobody.
        if (!HandedOver)
            StopTails();
    }

    private void StopTails()
    {
        foreach (var t in tails)
            t.Stop();
    }

    // The first later decoder, from this one on, that a decoder coming to it may still meet.
    private static Tail? Meetable(Tail? t)
    {
        while (t != null && t.GaveUp)
            t = t.Next;
        return t;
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
        int result = Decode(decoder, directOffset, op, pcm, samples);
        var slot = slots[index % Slots] ??= new Slot();
        slot.Keep(op, op->packetno, samples, channels, link, result, pcm);
        var target = result >= 0 ? Meetable(tails.Length > 0 ? tails[0] : null) : null;
        bool handedOver = target != null && target.Meets(this, op->granulepos, new ReadOnlySpan<byte>((byte*)decoder + stateOffset, stateSize), out tailFirst);
        lock (gate)
        {
            produced = index + 1;
            if (handedOver)
            {
                handoff = index;
                handedTo = target;
                stopping = true;
            }
            if (produced >= wanted || handedOver)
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
        Slot? slot;
        lock (gate)
        {
            index = consumed;
            while (true)
            {
                if (segment == null && handoff >= 0 && index > handoff)
                {
                    (segment, segmentBase, segmentFirst) = (handedTo, handoff + 1, tailFirst);
                    places++;
                }
                if (segment != null)
                {
                    int place = segmentFirst + (int)(index - segmentBase);
                    if (segment.HandoffRecord >= 0 && place > segment.HandoffRecord)
                    {
                        // On into the records of the decoder that one handed over to.
                        var from = segment;
                        segmentBase += from.HandoffRecord - segmentFirst + 1;
                        segmentFirst = from.NextFirst;
                        segment = from.HandedTo!;
                        places++;
                        continue;
                    }
                    slot = segment.Record(place, out bool tailEnded);
                    if (slot != null || tailEnded)
                        break;
                    segment.Wanted = place + Batch;
                    Monitor.Wait(gate);
                    continue;
                }
                if (index < produced)
                {
                    slot = slots[index % Slots];
                    break;
                }
                if (ended)
                {
                    slot = null;
                    break;
                }
                wanted = index + Batch;
                Monitor.Wait(gate);
            }
        }
        if (slot == null || !slot.Matches(op, samples, channels, link) || (slot.Result >= 0 && slot.Result != samples))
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
        StopTails();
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

    [UnmanagedCallersOnly]
    private static int TailCallback(nint context, nint decoder, void* pcm, OpusFile.OggPacket* op, int samples, int channels, int format, int link)
    {
        var tail = (Tail?)GCHandle.FromIntPtr(context).Target;
        try
        {
            return tail!.DecodeAndKeep(decoder, (float*)pcm, op, samples, channels, format, link);
        }
        catch
        {
            tail?.Stop();
            return Refused;
        }
    }

    /// <summary>
    /// A later decoder: from some way into the file on, every packet kept until read, until it meets the next one
    /// (the last one decodes to the end).
    /// </summary>
    private sealed class Tail : IDisposable
    {
        private readonly OpusDecodeAhead owner;
        private readonly nint handle;
        private readonly long offset;
        private readonly Thread thread;
        private readonly List<Slot?> records = [];
        // Granule of a packet after which the state was kept: the record's place and the state.
        private readonly Dictionary<long, (int Record, byte[] State)> kept = [];
        private GCHandle self;
        private long lastKept = long.MinValue;
        private long frontier = long.MinValue;
        private bool headWaiting;
        private bool keeping = true;
        private bool ended;
        private volatile bool stopping;
        private bool given;
        // Set under the owner's gate: the record of its last packet when the next decoder took over, that decoder
        // and its first record after it.
        private int handoffRecord = -1;
        private Tail? handedTo;
        private int nextFirst;
        private bool gaveUp;

        private Tail(OpusDecodeAhead owner, nint handle, long offset)
        {
            this.owner = owner;
            this.handle = handle;
            this.offset = offset;
            self = GCHandle.Alloc(this);
            OpusFile.op_set_decode_callback(handle, &TailCallback, GCHandle.ToIntPtr(self));
            thread = new Thread(Run) { IsBackground = true, Name = "OpusDecodeAhead tail" };
        }

        /// <summary>The decoder after this one in the file.</summary>
        public Tail? Next { get; private set; }

        public int HandoffRecord => handoffRecord;

        public Tail? HandedTo => handedTo;

        public int NextFirst => nextFirst;

        /// <summary>Whether the decoder before it passed every state it kept: it is not met, and has stopped.</summary>
        public bool GaveUp => gaveUp;

        /// <summary>The later decoders a sound of this size is worth, chained in file order.</summary>
        public static Tail[] OpenAll(OpusDecodeAhead owner, byte* data, nuint size)
        {
            var at = size >= ThreeFromBytes ? ThreeAt : size >= TailFromBytes ? TwoAt : [];
            var opened = new List<Tail>(at.Length);
            foreach (var fraction in at)
            {
                int error;
                nint handle = OpusFile.op_open_memory(data, size, &error);
                if (handle == 0)
                    break;
                var t = new Tail(owner, handle, (long)(size * fraction));
                if (opened.Count > 0)
                    opened[^1].Next = t;
                opened.Add(t);
            }
            return [.. opened];
        }

        public void Start() => thread.Start();

        public void Stop()
        {
            stopping = true;
            lock (owner.gate)
                Monitor.PulseAll(owner.gate);
        }

        public void Dispose()
        {
            Stop();
            if (thread.ThreadState != ThreadState.Unstarted)
                thread.Join();
            OpusFile.op_free(handle);
            self.Free();
        }

        /// <summary>
        /// Whether the first decoder's state after the packet of this granule is the state this one kept after
        /// the same packet; if so, the place of the record that follows it. A first decoder past every kept
        /// state gives up, and this one stops.
        /// </summary>
        public bool Meets(object meeter, long granule, ReadOnlySpan<byte> state, out int next)
        {
            next = 0;
            (int Record, byte[] State) k;
            lock (owner.gate)
            {
                // While this one may still keep the state after this packet, the decoder before it waits for it
                // to get there: where they meet does not hang on which thread ran faster.
                while (!given && keeping && !ended && !stopping && !Stopping(meeter) && frontier < granule)
                {
                    headWaiting = true;
                    Monitor.Wait(owner.gate);
                }
                headWaiting = false;
                if (given)
                    return false;
                if (!kept.TryGetValue(granule, out k))
                {
                    if ((!keeping || ended) && granule > lastKept)
                        GiveUp();
                    return false;
                }
            }
            if (!state.SequenceEqual(k.State))
                return false;
            lock (owner.gate)
            {
                given = true;
                kept.Clear();
                // Records before the meeting point are not needed.
                for (int i = 0; i <= k.Record; i++)
                    records[i] = null;
            }
            next = k.Record + 1;
            return true;
        }

        private bool Stopping(object meeter) => meeter is Tail t ? t.stopping : owner.stopping;

        private void GiveUp()
        {
            gaveUp = true;
            given = true;
            kept.Clear();
            records.Clear();
            stopping = true;
        }

        /// <summary>The place the waiting reader is woken for.</summary>
        public int Wanted { get; set; }

        /// <summary>The record at this place once it is there, taken (and let go) once; whether no more will come.</summary>
        public Slot? Record(int place, out bool over)
        {
            over = ended || stopping;
            if (place >= records.Count)
                return null;
            var r = records[place];
            records[place] = null;
            over = r == null;
            return r;
        }

        private void Run()
        {
            if (OpusFile.op_raw_seek(handle, offset) == 0)
            {
                var scratch = new float[MaxValues];
                int failures = 0;
                fixed (float* pcm = scratch)
                {
                    while (!stopping)
                    {
                        int n = OpusFile.op_read_float(handle, pcm, MaxValues, null);
                        if (n > 0)
                            failures = 0;
                        else if (n == 0 || ++failures >= MaxFailuresInARow)
                            break;
                    }
                }
            }
            lock (owner.gate)
            {
                ended = true;
                Monitor.PulseAll(owner.gate);
            }
        }

        public int DecodeAndKeep(nint decoder, float* pcm, OpusFile.OggPacket* op, int samples, int channels, int format, int link)
        {
            if (stopping || format != OpusFile.OP_DEC_FORMAT_FLOAT || channels > MaxChannels || samples <= 0 || samples * channels > MaxValues)
            {
                stopping = true;
                return Refused;
            }
            int result = Decode(decoder, owner.directOffset, op, pcm, samples);
            var slot = new Slot();
            // Its packets are counted from where it started: they are matched by position and contents.
            slot.Keep(op, -1, samples, channels, link, result, pcm);
            int place;
            lock (owner.gate)
            {
                place = records.Count;
                records.Add(slot);
                frontier = op->granulepos;
                if (keeping && !given)
                {
                    if (place >= KeepWithin)
                        keeping = false;
                    else if (place % KeepEvery == KeepEvery - 1 && result >= 0)
                    {
                        kept[op->granulepos] = (place, new ReadOnlySpan<byte>((byte*)decoder + owner.stateOffset, owner.stateSize).ToArray());
                        lastKept = op->granulepos;
                    }
                }
                if (records.Count > Wanted || headWaiting || !keeping)
                    Monitor.PulseAll(owner.gate);
            }
            var target = result >= 0 && handedTo == null ? Meetable(Next) : null;
            if (target != null && target.Meets(this, op->granulepos, new ReadOnlySpan<byte>((byte*)decoder + owner.stateOffset, owner.stateSize), out int first))
            {
                lock (owner.gate)
                {
                    (handoffRecord, handedTo, nextFirst) = (place, target, first);
                    stopping = true;
                    Monitor.PulseAll(owner.gate);
                }
            }
            return result < 0 ? result : 0;
        }
    }

    /// <summary>One packet as a decode ahead met it, and its samples.</summary>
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

        public void Keep(OpusFile.OggPacket* op, long packetNo, int samples, int channels, int link, int result, float* pcm)
        {
            bytes = (int)op->bytes;
            if (packet.Length < bytes)
                packet = new byte[bytes];
            new ReadOnlySpan<byte>(op->packet, bytes).CopyTo(packet);
            this.packetNo = packetNo;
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
            (packetNo < 0 || op->packetno == packetNo) && op->granulepos == granule && op->bytes == bytes
            && samples == this.samples && channels == this.channels && link == this.link
            && new ReadOnlySpan<byte>(op->packet, bytes).SequenceEqual(packet.AsSpan(0, bytes));

        public void CopyTo(float* pcm) => values.AsSpan(0, samples * channels).CopyTo(new Span<float>(pcm, samples * channels));
    }
}
