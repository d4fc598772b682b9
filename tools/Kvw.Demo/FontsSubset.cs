/*
 * Turns one face of a font file into a new font file, working on a dictionary of table bytes keyed
 * by tag. Write has ReadFace copy the tables out, lets Subset change the dictionary in place when
 * characters are given, and ends with Assemble, which lays the tables out with new offsets and
 * checksums. Subset gets glyph numbers from CharacterMap, adds the parts of composite glyphs, then
 * rebuilds the outlines, their index and the character map. Numbers in the format are big-endian,
 * hence the small helpers at the end.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kvw.Demo;

/// <summary>
/// Writes one face of a TrueType file (a single font or one face of a collection) as a standalone font,
/// optionally keeping only the outlines of given characters. Glyph numbers stay as they are, so every
/// table that names glyphs stays valid; glyphs not kept lose their outline, and the character map lists
/// only the kept characters. The same input gives the same bytes.
/// </summary>
public static class FontsSubset
{
    // Tables whose glyph data would no longer match the outlines (embedded bitmaps, shaping, device metrics).
    private static readonly HashSet<string> Dropped =
        ["EBDT", "EBLC", "EBSC", "bdat", "bloc", "GSUB", "GPOS", "GDEF", "JSTF", "kern", "hdmx", "LTSH", "VDMX", "DSIG", "morx", "mort"];

    /// <summary>The face's tables by tag.</summary>
    public static SortedDictionary<string, byte[]> ReadFace(byte[] file, int face = 0)
    {
        // Start of the face's table directory: 0 in a single font, looked up below in a
        // collection.
        var at = 0;
        if (Tag(file, 0) == "ttcf")
        {
            var count = (int)U32(file, 8);
            if (face < 0 || face >= count)
                throw new InvalidOperationException("the font collection has no face " + face);
            // Face offsets are four bytes each after a 12-byte header, so face 2 is read at byte
            // 20.
            at = (int)U32(file, 12 + (face * 4));
        }
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var n = U16(file, at + 4);
        for (var i = 0; i < n; i++)
        {
            // A 16-byte record holds tag, checksum, offset and length. The checksum is not read,
            // because Assemble computes its own.
            var record = at + 12 + (i * 16);
            var offset = (int)U32(file, record + 8);
            var length = (int)U32(file, record + 12);
            // Offsets count from the start of the file, also inside a collection. The copy keeps
            // later edits out of the caller's array, and a range beyond the file throws here.
            tables[Tag(file, record)] = file.AsSpan(offset, length).ToArray();
        }
        if (!tables.ContainsKey("glyf") || !tables.ContainsKey("loca") || !tables.ContainsKey("cmap"))
            throw new InvalidOperationException("only TrueType outline fonts can be written");
        return tables;
    }

    /// <summary>The face as a standalone font with only <paramref name="keep"/>'s outlines, or every outline when null.</summary>
    public static byte[] Write(byte[] file, int face, IEnumerable<char>? keep)
    {
        var tables = ReadFace(file, face);
        if (keep != null)
            Subset(tables, keep);
        return Assemble(tables);
    }

    /// <summary>The glyph of each character the face maps, read from its Unicode BMP map.</summary>
    public static Dictionary<char, int> CharacterMap(SortedDictionary<string, byte[]> tables)
    {
        var cmap = tables["cmap"];
        var n = U16(cmap, 2);
        int best = -1;
        for (var i = 0; i < n; i++)
        {
            var platform = U16(cmap, 4 + (i * 8));
            var encoding = U16(cmap, 6 + (i * 8));
            var offset = (int)U32(cmap, 8 + (i * 8));
            // Accepts the Windows Unicode BMP map or one of the Unicode platform. The first of
            // these in format 4 wins; other formats are passed over.
            if ((platform == 3 && encoding == 1) || platform == 0)
            {
                if (U16(cmap, offset) == 4)
                {
                    best = offset;
                    break;
                }
            }
        }
        if (best < 0)
            throw new InvalidOperationException("the font has no Unicode character map of format 4");
        var map = new Dictionary<char, int>();
        // The file stores twice the segment count. Four arrays follow, with two padding bytes
        // after the first: for 3 segments they start 14, 22, 28 and 34 bytes into the map.
        var segments = U16(cmap, best + 6) / 2;
        var ends = best + 14;
        var starts = ends + (segments * 2) + 2;
        var deltas = starts + (segments * 2);
        var ranges = deltas + (segments * 2);
        for (var s = 0; s < segments; s++)
        {
            int end = U16(cmap, ends + (s * 2)), start = U16(cmap, starts + (s * 2));
            var delta = (short)U16(cmap, deltas + (s * 2));
            int rangeOffset = U16(cmap, ranges + (s * 2));
            // The counter is an int, so a segment ending at 0xFFFF cannot wrap it round. 0xFFFF
            // itself only closes the table and is no character.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // The sum wraps at 16 bits: character 65 with delta -29 gives glyph 36.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts bytes from its own place in the array, so the
                    // address starts there. A stored 0 means no glyph and must not get the delta.
                    var g = U16(cmap, ranges + (s * 2) + rangeOffset + ((c - start) * 2));
                    glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
                if (glyph != 0)
                    map[(char)c] = glyph;
            }
        }
        return map;
    }

    /// <summary>
    /// Edits the dictionary in place. The old index and outlines stay in locals until the new ones
    /// are complete, since both the search for parts and the copying read them.
    /// </summary>
    private static void Subset(SortedDictionary<string, byte[]> tables, IEnumerable<char> keep)
    {
        var head = tables["head"];
        var longOffsets = U16(head, 50) == 1;
        var glyphCount = U16(tables["maxp"], 4);
        var loca = tables["loca"];
        var glyf = tables["glyf"];
        // Short entries hold half the byte offset: 50 means byte 100. Start(g + 1) is also the end
        // of glyph g.
        int Start(int g) => longOffsets ? (int)U32(loca, g * 4) : U16(loca, g * 2) * 2;

        var map = CharacterMap(tables);
        // Sorted because Cmap builds its runs from ascending characters. Repeated characters
        // collapse, and those the face lacks are skipped silently.
        var kept = new SortedDictionary<char, int>();
        foreach (var c in keep)
        {
            if (map.TryGetValue(c, out var g))
                kept[c] = g;
        }
        var used = new bool[glyphCount];
        // Glyph 0 stands in for missing characters, so it stays even when nothing else is kept.
        used[0] = true;
        var pending = new Stack<int>();
        pending.Push(0);
        foreach (var g in kept.Values)
        {
            if (g < glyphCount && !used[g])
            {
                // Marking before pushing puts a glyph on the stack once at most, so the search
                // ends even if composites refer to each other.
                used[g] = true;
                pending.Push(g);
            }
        }
        while (pending.Count > 0)
        {
            var g = pending.Pop();
            int from = Start(g), to = Start(g + 1);
            // The glyph header takes 10 bytes, and a negative contour count marks a composite.
            // Empty and simple glyphs have no parts to follow.
            if (to - from < 10 || (short)U16(glyf, from) >= 0)
                continue;
            // A composite glyph draws its parts: they are kept too.
            var p = from + 10;
            while (true)
            {
                var flags = U16(glyf, p);
                var part = U16(glyf, p + 2);
                if (part < glyphCount && !used[part])
                {
                    used[part] = true;
                    pending.Push(part);
                }
                // Skips flags, part number and arguments, then one scale, two scales or a matrix.
                // Flags 0x0029 mean 4 + 4 + 2 = 10 bytes, with another part after them (0x0020).
                p += 4 + ((flags & 0x0001) != 0 ? 4 : 2);
                p += (flags & 0x0008) != 0 ? 2 : (flags & 0x0040) != 0 ? 4 : (flags & 0x0080) != 0 ? 8 : 0;
                if ((flags & 0x0020) == 0)
                    break;
            }
        }

        var newGlyf = new MemoryStream();
        var newLoca = new byte[(glyphCount + 1) * 4];
        for (var g = 0; g < glyphCount; g++)
        {
            // Written before the skip, so a dropped glyph gets the same offset as its successor:
            // length zero, which means no outline.
            BinaryPrimitives.WriteUInt32BigEndian(newLoca.AsSpan(g * 4), (uint)newGlyf.Length);
            if (!used[g])
                continue;
            int from = Start(g), to = Start(g + 1);
            newGlyf.Write(glyf, from, to - from);
            while (newGlyf.Length % 4 != 0)
                newGlyf.WriteByte(0);
        }
        BinaryPrimitives.WriteUInt32BigEndian(newLoca.AsSpan(glyphCount * 4), (uint)newGlyf.Length);
        tables["glyf"] = newGlyf.ToArray();
        tables["loca"] = newLoca;
        head = (byte[])head.Clone();
        // Declares four-byte index entries, matching the new index whatever the source used;
        // otherwise readers would misread every offset.
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(50), 1);
        tables["head"] = head;
        tables["cmap"] = Cmap(kept);
        if (tables.TryGetValue("post", out var post) && post.Length >= 32)
        {
            // Glyph names go: a subset keeps no name table of its own.
            post = post.AsSpan(0, 32).ToArray();
            // Version 3 says that no glyph names follow the 32-byte header.
            BinaryPrimitives.WriteUInt32BigEndian(post, 0x00030000);
            tables["post"] = post;
        }
        foreach (var tag in Dropped)
            tables.Remove(tag);
    }

    // One Unicode map of format 4: a segment per run of consecutive characters with consecutive glyphs.
    private static byte[] Cmap(SortedDictionary<char, int> kept)
    {
        var segments = new List<(int Start, int End, int Delta)>();
        foreach (var (c, g) in kept)
        {
            // A run shares one delta: 65 to 36 and 66 to 37 both give 65507, while 67 to 50 gives
            // 65519 and opens a new segment.
            if (segments.Count > 0 && segments[^1].End == c - 1 && ((segments[^1].Delta + c) & 0xFFFF) == g)
                segments[^1] = (segments[^1].Start, c, segments[^1].Delta);
            else
                segments.Add((c, c, (g - c) & 0xFFFF));
        }
        // The format requires a last segment at 0xFFFF; delta 1 wraps it to glyph 0.
        segments.Add((0xFFFF, 0xFFFF, 1));
        var n = segments.Count;
        // 16 fixed bytes plus 8 a segment; the 12 added below are the table header and its single
        // map record.
        var length = 16 + (n * 8);
        var b = new byte[12 + length];
        W16(b, 0, 0);
        W16(b, 2, 1);
        W16(b, 4, 3);
        W16(b, 6, 1);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 12);
        var t = 12;
        W16(b, t, 4);
        W16(b, t + 2, length);
        W16(b, t + 4, 0);
        W16(b, t + 6, n * 2);
        // Search hints derived from the largest power of two not above n: 5 segments give 8, 2 and
        // 2.
        var power = 1;
        var log = 0;
        while (power * 2 <= n)
        {
            power *= 2;
            log++;
        }
        W16(b, t + 8, power * 2);
        W16(b, t + 10, log);
        W16(b, t + 12, (n * 2) - (power * 2));
        for (var i = 0; i < n; i++)
        {
            W16(b, t + 14 + (i * 2), segments[i].End);
            W16(b, t + 16 + (n * 2) + (i * 2), segments[i].Start);
            W16(b, t + 16 + (n * 4) + (i * 2), segments[i].Delta);
            // Zero means character plus delta is the glyph, so no glyph array is needed.
            W16(b, t + 16 + (n * 6) + (i * 2), 0);
        }
        return b;
    }

    /// <summary>
    /// Relies on the dictionary's ordinal order, because directory records must ascend by tag.
    /// </summary>
    private static byte[] Assemble(SortedDictionary<string, byte[]> tables)
    {
        var n = tables.Count;
        var power = 1;
        var log = 0;
        while (power * 2 <= n)
        {
            power *= 2;
            log++;
        }
        var header = 12 + (n * 16);
        var size = header;
        // Tables start on four-byte boundaries, so a length of 5 takes 8 bytes; the record still
        // gets the true length.
        foreach (var t in tables.Values)
            size += (t.Length + 3) & ~3;
        var o = new byte[size];
        BinaryPrimitives.WriteUInt32BigEndian(o, 0x00010000);
        W16(o, 4, n);
        W16(o, 6, power * 16);
        W16(o, 8, log);
        W16(o, 10, (n * 16) - (power * 16));
        var at = header;
        var i = 0;
        var headAt = -1;
        foreach (var (tag, data) in tables)
        {
            var table = data;
            if (tag == "head")
            {
                table = (byte[])data.Clone();
                // This field holds the whole-file checksum adjustment and must count as zero in
                // both the table's sum and the file's.
                BinaryPrimitives.WriteUInt32BigEndian(table.AsSpan(8), 0);
                headAt = at;
            }
            var record = 12 + (i * 16);
            Encoding.ASCII.GetBytes(tag, o.AsSpan(record, 4));
            BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(record + 4), Sum(table));
            BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(record + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(record + 12), (uint)table.Length);
            table.CopyTo(o, at);
            at += (table.Length + 3) & ~3;
            i++;
        }
        // Has to come last, when all other bytes are final: it brings the sum of the whole file to
        // 0xB1B0AFBA.
        if (headAt >= 0)
            BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(headAt + 8), unchecked(0xB1B0AFBA - Sum(o)));
        return o;
    }

    /// <summary>
    /// Adds big-endian words modulo 2^32, reading missing tail bytes as zeros, so padding does not
    /// alter a table's sum.
    /// </summary>
    private static uint Sum(byte[] data)
    {
        uint sum = 0;
        for (var i = 0; i < data.Length; i += 4)
        {
            uint word = 0;
            for (var k = 0; k < 4; k++)
                word = (word << 8) | (i + k < data.Length ? data[i + k] : 0u);
            sum = unchecked(sum + word);
        }
        return sum;
    }

    private static string Tag(byte[] b, int at) => Encoding.ASCII.GetString(b, at, 4);

    private static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at));

    private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at));

    private static void W16(byte[] b, int at, int value) => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), (ushort)value);
}
