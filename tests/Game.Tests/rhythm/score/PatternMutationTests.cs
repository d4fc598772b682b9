/*
 * Runs damaged pattern files through parsing, opening the score and opening the tempo map, and
 * checks that a failure is a deliberate "ERROR: " message. Run is the common path and returns null
 * for a file that opened or the checked exception otherwise; the tests differ in how they make the
 * bytes. Offsets for targeted damage come from the Layout of the PatternWriter, read after Build.
 * The score and map fields are reused by successive runs within a test, so Run must leave both
 * closed on every return.
 */
using System.Buffers.Binary;
using Kvw.Game.Tests.rhythm.pattern;
using ScorePlayer.Base.Timer;
using ScorePlayer.Loader;
using E = Kvw.Demo.PatternWriter.Event;

namespace Kvw.Game.Tests.rhythm.score;

/// <summary>
/// Broken pattern files, from a table of known mutations and from seeded random ones, go through the
/// whole road from bytes to an opened score and tempo map. Each either opens or fails with a clear
/// error; none crashes with an out-of-range or null error, hangs, allocates by a count it read, or
/// leaves a partly opened score behind.
/// </summary>
public class PatternMutationTests
{
    // Parsing allocates the fixed slot arrays (about 270 KB) plus a bounded amount per byte read.
    private const long FixedParseBytes = 512 * 1024;
    /// <summary>
    /// Added to the fixed part for each byte of the file: a 10000-byte file may use less than
    /// 524288 + 160000 = 684288 bytes.
    /// </summary>
    private const long ParseBytesPerFileByte = 16;

    /// <summary>
    /// Shared by the runs of one test. A run that left data behind would spoil the next one, which
    /// is why emptiness is asserted after failures too.
    /// </summary>
    private readonly TestScore score = new();
    private readonly ScoreTimeSection map = new();

    /// <summary>Runs the road; null when the mutant opened, else the failure.</summary>
    private Exception? Run(byte[] bytes)
    {
        // The counter covers the current thread only, which fits because Parse is called directly
        // on it. It is read right before parsing, so that opening the score does not count.
        var before = GC.GetAllocatedBytesForCurrentThread();
        ScoreLoadData data;
        try
        {
            data = ScoreLoadDataBytesParser.Parse(bytes, "m", "/m.bytes", false, "");
        }
        catch (Exception e)
        {
            // The limit holds for rejected files as well: a huge count must be refused before
            // anything is allocated for it.
            AssertBounded(before, bytes);
            return Checked(e);
        }
        AssertBounded(before, bytes);
        try
        {
            score.Open(data);
        }
        catch (Exception e)
        {
            // Nothing is closed here on purpose: a failing Open has to clean up after itself, and
            // this asserts that it did.
            ScoreBaseTests.AssertEmpty(score);
            return Checked(e);
        }
        try
        {
            map.Open(score);
        }
        catch (Exception e)
        {
            // The map must be empty after its own failure, but the score opened successfully
            // before it and still has to be closed for the next run.
            Assert.Equal(0, map.Datas.Count);
            score.Close();
            return Checked(e);
        }
        // Closed in the reverse order of opening, as the map was opened from the score.
        map.Close();
        score.Close();
        ScoreBaseTests.AssertEmpty(score);
        return null;
    }

    /// <summary>
    /// The counter also includes what a thrown exception allocated, so the fixed part has to leave
    /// room for that.
    /// </summary>
    private static void AssertBounded(long before, byte[] bytes)
    {
        var used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(used < FixedParseBytes + ParseBytesPerFileByte * bytes.Length, "parse allocated " + used + " bytes for a file of " + bytes.Length);
    }

    /// <summary>
    /// Passes the exception on only if it is none of the accidental runtime kinds and carries the
    /// "ERROR: " prefix. It is called from catch blocks, outside the guarded calls, so a failed
    /// assertion leaves Run and fails the test.
    /// </summary>
    private static Exception Checked(Exception e)
    {
        Assert.False(e is IndexOutOfRangeException or ArgumentOutOfRangeException or NullReferenceException or InvalidCastException or DivideByZeroException,
            "unclear failure: " + e);
        Assert.True(e.Message.StartsWith("ERROR: ", StringComparison.Ordinal), "unclear failure: " + e);
        return e;
    }

    /// <summary>
    /// Works on a clone and leaves the input untouched. Size 2 keeps the low 16 bits, and any other
    /// size writes four bytes; 1025 with size 2 becomes the bytes 01 04.
    /// </summary>
    private static byte[] Patch(byte[] bytes, int offset, uint value, int size)
    {
        var copy = (byte[])bytes.Clone();
        if (size == 2)
            BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(offset), (ushort)value);
        else
            BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(offset), value);
        return copy;
    }

    /// <summary>
    /// The writer is returned with the bytes because its Layout tells where the records ended up.
    /// </summary>
    private static (byte[] Bytes, PatternWriter Writer) Small()
    {
        var w = PatternFixtures.Small();
        return (w.Build(), w);
    }

    /// <summary>
    /// The header is the last record written, so its offset is also where the other records end.
    /// </summary>
    private static int HeaderAt(PatternWriter w) => (int)w.Layout[^1].Offset;

    /// <summary>
    /// Track records are found by their kind text; First throws if the track was not written.
    /// </summary>
    private static int TrackAt(PatternWriter w, int track) => (int)w.Layout.First(r => r.Kind == "track " + track).Offset;

    /// <summary>
    /// A row is a name, a factory for the bytes and the start of the expected message. Patches at
    /// the header's start, +2, +4 and +14 hit instrument count, track count, ticks per beat and
    /// play time; +70 in a track hits its event count, and byte 4 of the file holds the header
    /// offset. A header starting 25 bytes before the end lacks one of its 26 bytes. The pool row
    /// adds 8 * 512 = 4096 notes against a capacity of 3952. Messages stop at "pt file " where the
    /// exact point of failure is left open.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Mutations => new()
    {
        { "instrument count over 1024", () => { var (b, w) = Small(); return Patch(b, HeaderAt(w), 1025, 2); }, "ERROR: pt file instrument count out of range. count = 1025" },
        { "instrument count 65535", () => { var (b, w) = Small(); return Patch(b, HeaderAt(w), 65535, 2); }, "ERROR: pt file instrument count out of range. count = 65535" },
        { "one instrument more than written", () => { var (b, w) = Small(); return Patch(b, HeaderAt(w), 4, 2); }, "ERROR: pt file " },
        { "track count 65", () => { var (b, w) = Small(); return Patch(b, HeaderAt(w) + 2, 65, 2); }, "ERROR: pt file track count out of range. count = 65" },
        { "track count 65535", () => { var (b, w) = Small(); return Patch(b, HeaderAt(w) + 2, 65535, 2); }, "ERROR: pt file track count out of range. count = 65535" },
        { "track count 63", () => { var (b, w) = Small(); return Patch(b, HeaderAt(w) + 2, 63, 2); }, "ERROR: pt file track missing. track = 63" },
        { "track count 0", () => { var (b, w) = Small(); return Patch(b, HeaderAt(w) + 2, 0, 2); }, "ERROR: pt file track missing. track = 0" },
        { "event count 513", () => { var (b, w) = Small(); return Patch(b, TrackAt(w, 5) + 70, 513, 4); }, "ERROR: pt file event count out of range. count = 513, max = 512, track = 5" },
        { "event count 2^31", () => { var (b, w) = Small(); return Patch(b, TrackAt(w, 0) + 70, 0x80000000, 4); }, "ERROR: pt file event count out of range. count = 2147483648" },
        { "event count 2^32-1", () => { var (b, w) = Small(); return Patch(b, TrackAt(w, 63) + 70, uint.MaxValue, 4); }, "ERROR: pt file event count out of range. count = 4294967295" },
        { "400 events declared, 2 written", () => { var (b, w) = Small(); return Patch(b, TrackAt(w, 0) + 70, 400, 4); }, "ERROR: pt file " },
        { "header offset 2^32-1", () => { var (b, _) = Small(); return Patch(b, 4, uint.MaxValue, 4); }, "ERROR: pt file header out of range. header offset = 4294967295" },
        { "header offset at the end", () => { var (b, _) = Small(); return Patch(b, 4, (uint)b.Length, 4); }, "ERROR: pt file header out of range" },
        { "header offset 25 bytes before the end", () => { var (b, _) = Small(); return Patch(b, 4, (uint)b.Length - 25, 4); }, "ERROR: pt file header out of range" },
        { "header offset 0", () => { var (b, _) = Small(); return Patch(b, 4, 0, 4); }, "ERROR: pt file instrument count out of range" },
        { "empty file", () => [], "ERROR: pt file ends inside a record" },
        { "seven bytes", () => new byte[7], "ERROR: pt file ends inside a record" },
        { "play time 0", () => { var (b, w) = Small(); return Patch(b, HeaderAt(w) + 14, 0, 4); }, "ERROR: pt file parse failed. buffer = System.Byte[]" },
        { "instrument name without a zero byte", () => { var w = PatternFixtures.Small(); w.Instruments[1].Name = Enumerable.Repeat((byte)'k', 64).ToArray(); return w.Build(); }, "ERROR: pt name has no zero byte" },
        { "duplicate instrument number", () => { var w = PatternFixtures.Small(); w.Instruments[2].InsNo = 1; return w.Build(); }, "ERROR: already In Sound(1) File(snare.wav) Old File(song.ogg)" },
        { "instrument number 65535", () => { var w = PatternFixtures.Small(); w.Instruments[2].InsNo = 65535; return w.Build(); }, "ERROR: Invalid Sound(65535)" },
        { "NaN header tempo", () => { var w = new PatternWriter { Tempo = float.NaN }; return w.Build(); }, "ERROR: bad tempo(NaN) tick = 0" },
        { "NaN tempo event", () => { var w = PatternFixtures.Small(); w.Add(21, E.Tempo(100, float.NaN)); return w.Build(); }, "ERROR: bad tempo(NaN) tick = 100" },
        { "zero tempo at tick 0", () => { var w = PatternFixtures.Small(); w.Add(21, E.Tempo(0, 0f)); return w.Build(); }, "ERROR: bad tempo(0) tick = 0" },
        { "tempo event after the end tick", () => { var w = PatternFixtures.Small(); w.EndTick = 300; return w.Build(); }, "ERROR: bad tempo(60) tick = 384, score end tick = 300" },
        { "no ticks per beat", () => { var (b, w) = Small(); return Patch(b, HeaderAt(w) + 4, 2, 2); }, "ERROR: bad TPB(0)" },
        { "too many events for the pool", () => { var w = new PatternWriter(); for (var t = 20; t < 28; t++) for (uint k = 0; k < 512; k++) w.Add(t, E.Note(k, 0)); return w.Build(); }, "ERROR: FixedPool.Add() failed. capacity = 3952" },
    };

    [Theory]
    [MemberData(nameof(Mutations))]
    public void Each_known_mutation_fails_with_a_clear_error(string what, Func<byte[]> make, string message)
    {
        var e = Run(make());
        Assert.True(e != null, what + " opened");
        Assert.True(e!.Message.StartsWith(message, StringComparison.Ordinal), what + ": " + e.Message);
    }

    /// <summary>
    /// The control for the mutation table: if the untouched fixtures failed, the errors there would
    /// prove nothing. The largest fixture also has to stay within the allocation limit.
    /// </summary>
    [Fact]
    public void The_unmutated_files_open()
    {
        Assert.Null(Run(PatternFixtures.Small().Build()));
        Assert.Null(Run(PatternFixtures.Maximum().Build()));
    }

    [Fact]
    public void A_cut_at_or_inside_any_record_fails_with_a_clear_error()
    {
        var w = PatternFixtures.Small();
        var bytes = w.Build();
        // The header is copied before cutting, so that it can be attached again behind a shortened
        // body.
        var header = bytes.AsSpan(HeaderAt(w), PatternWriter.HeaderSize).ToArray();
        var recordsEnd = HeaderAt(w);
        // The set removes repeated positions; for a two-byte record, for example, three of the
        // four cuts below coincide.
        var cuts = new SortedSet<int>();
        foreach (var r in w.Layout.Where(r => r.Kind != "header"))
        {
            cuts.Add((int)r.Offset);
            cuts.Add((int)r.Offset + 1);
            cuts.Add((int)r.Offset + r.Size / 2);
            cuts.Add((int)r.Offset + r.Size - 1);
        }
        foreach (var cut in cuts)
        {
            // The header goes with the cut: the reader cannot find it.
            var e = Run(bytes[..cut]);
            // && binds before ||, so there are two ways to pass: the header error at any cut, or
            // the record error for cuts under 8. Fewer than 8 bytes cannot hold the whole header
            // offset, which occupies bytes 4 to 7.
            Assert.True(e != null && e.Message.StartsWith("ERROR: pt file header out of range", StringComparison.Ordinal) || cut < 8 && e!.Message.StartsWith("ERROR: pt file ends inside a record", StringComparison.Ordinal),
                "cut at " + cut + ": " + e?.Message);

            // The header kept after the cut body: the reader runs into the header's bytes and reads them
            // as records, so it runs out of data or meets a count out of range; where the bytes still
            // missing fit into those 26 bytes it may also go on and open.
            if (cut < 8)
                continue;
            // The body now ends in the header, and the offset at byte 4 is pointed at the cut
            // where it begins. Cuts under 8 are skipped above because that field would be
            // incomplete.
            var body = bytes[..cut].Concat(header).ToArray();
            BinaryPrimitives.WriteUInt32LittleEndian(body.AsSpan(4), (uint)cut);
            var kept = Run(body);
            // With more than 26 bytes missing, the header's bytes cannot fill the gap and the file
            // must fail. With fewer, either outcome is accepted, though Run has already checked
            // that a failure was clear.
            if (recordsEnd - cut > PatternWriter.HeaderSize)
                Assert.True(kept != null && kept.Message.StartsWith("ERROR: pt file ", StringComparison.Ordinal), "cut at " + cut + " with header: " + kept?.Message);
        }
    }

    [Fact]
    public void Seeded_random_mutants_open_or_fail_clearly()
    {
        // The fixed seed makes a failing mutant repeatable. Adding, removing or reordering a call
        // on random changes the mutants that follow it.
        var random = new Random(20261218);
        var sources = new[] { PatternFixtures.Small(), Mixed() };
        // The files are built once and cloned per round, so damage does not carry over from one
        // round to the next.
        var files = sources.Select(s => s.Build()).ToArray();
        // Values at and beside the limits of 64 tracks, 512 events and 1024 instruments, the edges
        // of 16-bit and 32-bit integers, and two float patterns, NaN and negative infinity.
        var interesting = new uint[] { 0, 1, 2, 6, 7, 63, 64, 65, 100, 511, 512, 513, 1023, 1024, 1025, 0x7FFF, 0xFFFF, 0x10000, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, 0x7FC00000, 0xFF800000 };
        int opened = 0, failed = 0;
        for (var n = 0; n < 3000; n++)
        {
            var which = random.Next(files.Length);
            var bytes = (byte[])files[which].Clone();
            var layout = sources[which].Layout;
            var edits = 1 + random.Next(4);
            // A cut can empty the file. The loop then stops, because the other edits index into
            // the bytes.
            for (var k = 0; k < edits && bytes.Length > 0; k++)
            {
                switch (random.Next(6))
                {
                    case 0:
                        bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                        break;
                    case 1:
                        bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                        break;
                    case 2:
                    {
                        // An interesting value over a field of a record.
                        var r = layout[random.Next(layout.Count)];
                        // The start is chosen so that four bytes stay inside the record: size 26
                        // allows 0 to 22. Records under four bytes start at 0 and spill into the
                        // next one.
                        var at = (int)r.Offset + random.Next(Math.Max(1, r.Size - 3));
                        // The layout describes the undamaged file, so after an earlier cut or
                        // deletion the position may lie beyond the end; the edit is then skipped.
                        if (at + 4 <= bytes.Length)
                            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at), interesting[random.Next(interesting.Length)]);
                        break;
                    }
                    case 3:
                        // The upper bound is exclusive, so at least one byte is lost and the
                        // result may be empty.
                        bytes = bytes[..random.Next(bytes.Length)];
                        break;
                    case 4:
                    {
                        var at = random.Next(bytes.Length);
                        // Inserting a byte shifts what follows by one, so the stored header offset
                        // no longer matches unless the insertion falls behind it.
                        bytes = [.. bytes[..at], (byte)random.Next(256), .. bytes[at..]];
                        break;
                    }
                    default:
                    {
                        var at = random.Next(bytes.Length);
                        // The opposite shift: what follows moves one byte towards the start.
                        bytes = [.. bytes[..at], .. bytes[(at + 1)..]];
                        break;
                    }
                }
            }
            // Run itself asserts that a failure is clear; the counts only show that neither
            // outcome dominates completely.
            var e = Run(bytes);
            if (e == null)
                opened++;
            else
                failed++;
        }
        // Both outcomes occur, so the mutants reach past the first checks.
        Assert.True(opened > 100 && failed > 100, $"opened {opened}, failed {failed}");
    }

    // Every event type on kept and dropped tracks, several tempo sections.
    private static PatternWriter Mixed()
    {
        var w = PatternFixtures.Small();
        for (uint k = 0; k < 20; k++)
        {
            // Tracks 0 to 3 take turns, one note every 48 ticks up to tick 912, with instruments 1
            // to 3 in rotation. Every third note lasts 30 ticks and the others 6.
            w.Add((int)(k % 4), E.Note(k * 48, (ushort)(1 + k % 3), dur: (ushort)(k % 3 == 0 ? 30 : 6)));
            w.Add(24 + (int)(k % 6), E.Note(k * 24, 2));
        }
        // The small fixture already changes tempo at tick 384, so these two add further sections,
        // spread over two tracks.
        w.Add(21, E.Tempo(600, 150f)).Add(22, E.Tempo(900, 75f));
        w.Add(12, E.Note(5, 1)).Add(50, E.Volume(5, 3));
        return w;
    }
}
