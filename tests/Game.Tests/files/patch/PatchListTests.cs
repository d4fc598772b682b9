/*
 * Checks how PatchSystem.ReadPatchList turns manifest bytes into entries, and how Hash reads and
 * compares MD5 values. The reader fills a table given by the caller, drops lines that do not suit
 * the platform, language or path rules, and throws on lines it cannot accept. Most tests go
 * through the Read helper, which returns a fresh table. The inputs are small texts whose first
 * line is a header, because the reader skips that line whatever it says.
 */
using System.Text;
using Vantor.Foundation.Patch;

namespace Kvw.Game.Tests.files.patch;

public class PatchListTests
{
    /// <summary>
    /// Mixed case on purpose: the digits must read either way and come out in lower case.
    /// </summary>
    private const string H1 = "0123456789abcdef0123456789ABCDEF";
    private const string H2 = "ffeeddccbbaa99887766554433221100";

    /// <summary>
    /// Reads as an Android client, so only the language varies between tests. An exception from the
    /// reader passes through, and the table is then lost to the caller.
    /// </summary>
    private static OrderedDictionary<string, PatchFileEntry> Read(string text, string language = "kr")
    {
        var entries = new OrderedDictionary<string, PatchFileEntry>(StringComparer.Ordinal);
        PatchSystem.ReadPatchList(Encoding.UTF8.GetBytes(text), entries, PatchPlatform.Android, language);
        return entries;
    }

    /// <summary>
    /// A line that does not apply is skipped without an error, so the only trace is the number of
    /// entries. Each row changes one thing about a line that would otherwise be kept.
    /// </summary>
    [Theory]
    // path, size, md5, csize, cmd5, ondemand, compressed, platform, tags -> kept?
    [InlineData("a.bin,10," + H1 + ",0,,0,0,,", true)]
    [InlineData("a.bin,10," + H1 + ",0,,false,false,", true)] // eight fields, no tags
    [InlineData("a.bin,10,0123456789abcdef0123456789abcde,0,,0,0,,", false)] // 31-character MD5
    [InlineData("a.bin,10," + H1 + ",5,short,0,1,,", false)] // compressed needs a 32-character compressed MD5
    [InlineData("a.bin,10," + H1 + ",5,short,0,yes,,", true)] // "yes" is not true, so field 4 is ignored
    [InlineData("a.bin,10," + H1 + ",0,,0,0,iOS,", false)]
    [InlineData("a.bin,10," + H1 + ",0,,0,0,Android,", true)]
    [InlineData("a.bin,10," + H1 + ",0,,0,0,android,", true)] // not exact: every platform
    [InlineData("a.bin,10," + H1 + ",0,,0,0,,Locale=KR", true)]
    [InlineData("a.bin,10," + H1 + ",0,,0,0,,Locale=us", false)]
    [InlineData("a.bin,10," + H1 + ",0,,0,0,,locale=us", true)] // the key is case-sensitive
    [InlineData("a.bin,10," + H1 + ",0,,0,0,,Locale=us;Locale=kr", true)] // the last one decides
    [InlineData("a.bin,10," + H1 + ",0,,0,0,,Locale=kr;Locale=us", false)]
    [InlineData("a.bin,10," + H1 + ",0,,0,0,,Locale=", true)]
    [InlineData("/etc/a.bin,10," + H1 + ",0,,0,0,,", false)]
    [InlineData("..\\a.bin,10," + H1 + ",0,,0,0,,", false)]
    [InlineData("x/../../a.bin,10," + H1 + ",0,,0,0,,", false)]
    [InlineData("C:\\a.bin,10," + H1 + ",0,,0,0,,", false)]
    [InlineData("x/..a.bin,10," + H1 + ",0,,0,0,,", true)] // only a whole ".." segment escapes
    public void Lines_are_kept_or_skipped_by_the_rules(string line, bool kept)
    {
        var entries = Read("path,size,md5,csize,cmd5,od,comp,platform,tags\n" + line + "\n");
        Assert.Equal(kept ? 1 : 0, entries.Count);
    }

    [Fact]
    public void An_entry_carries_every_field()
    {
        // One line exercises the tolerant parts: backslashes become slashes, " +42 " loses its
        // spaces and sign, "TRUE" reads as true, and fields after the ninth are ignored.
        var entries = Read("header\r\nsub\\dir\\a.bin, +42 ," + H1 + ",17," + H2 + ",TRUE,1,Android,a;b=;c=d=e,extra,more\r\n");
        var entry = Assert.Single(entries.Values);
        Assert.Equal("sub/dir/a.bin", entry.FilePath);
        // The table key is the normalised path, not the text as written in the manifest.
        Assert.Same(entry, entries["sub/dir/a.bin"]);
        Assert.Equal(42, entry.FileSize);
        Assert.Equal(H1.ToLowerInvariant(), entry.Checksum!.ToString());
        Assert.Equal(17, entry.CompressedFileSize);
        Assert.Equal(new Hash(H2), entry.CompressedChecksum);
        Assert.True(entry.AcquireOnDemand);
        Assert.True(entry.Compressed);
        Assert.Equal(PatchPlatform.Android, entry.Platform);
        // A tag without '=' gets an empty value, and only the part up to a second '=' is kept, so
        // "c=d=e" gives "c=d".
        Assert.Equal(["a=", "b=", "c=d"], entry.Tags.Select(t => t.ToString()));
        Assert.True(entry.ContainsTag("b", out var tag));
        Assert.Equal("b", tag.Key);
        // Tag keys are case-sensitive.
        Assert.False(entry.ContainsTag("B"));
    }

    [Fact]
    public void An_uncompressed_line_with_empty_optional_fields_serves_every_platform()
    {
        var entry = Assert.Single(Read("h\na.bin,3," + H1 + ",,,0,0,,\n").Values);
        Assert.False(entry.Compressed);
        Assert.Null(entry.CompressedChecksum);
        Assert.Equal(PatchPlatform.NotSpecified, entry.Platform);
        Assert.Empty(entry.Tags);
    }

    /// <summary>
    /// 2147483647 is the largest value that fits. One more overflows and reads as 0, like other
    /// text that is not a whole number, while a negative size is kept as it stands.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("", 0)]
    [InlineData("abc", 0)]
    [InlineData("2147483647", 2147483647)]
    [InlineData("2147483648", 0)]
    [InlineData("-5", -5)]
    [InlineData(" 7 ", 7)]
    [InlineData("1.5", 0)]
    public void Sizes_read_as_signed_32_bit_or_zero(string cell, long expected)
    {
        // The same cell fills both size fields, which shows that they share the rule and that the
        // compressed size is read even when the line is not compressed.
        var entry = Assert.Single(Read("h\na.bin," + cell + "," + H1 + "," + cell + ",,0,0,,\n").Values);
        Assert.Equal(expected, entry.FileSize);
        Assert.Equal(expected, entry.CompressedFileSize);
    }

    /// <summary>
    /// Nothing after the header is not an error at this level; callers have to judge an empty table
    /// themselves. The second row is a byte order mark with no text behind it.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("\uFEFF", "")]
    [InlineData("", "h")]
    [InlineData("", "h\n")]
    public void Empty_or_header_only_manifests_give_an_empty_table(string bom, string text)
    {
        var entries = new OrderedDictionary<string, PatchFileEntry>();
        PatchSystem.ReadPatchList(Encoding.UTF8.GetBytes(bom + text), entries, PatchPlatform.Android, "kr");
        Assert.Empty(entries);
    }

    /// <summary>
    /// These lines throw instead of being skipped. A checksum of the wrong length only drops its
    /// line, but one with 32 characters and a bad digit such as 'g' is a FormatException.
    /// </summary>
    [Theory]
    [InlineData("b.bin,1," + H1 + ",0,,0,0,,\n\nc.bin,1," + H1 + ",0,,0,0,,\n", typeof(InvalidDataException))] // empty line
    [InlineData("b.bin,1," + H1 + ",0,,0,0\n", typeof(InvalidDataException))] // seven fields
    [InlineData("b.bin,1,0123456789abcdef0123456789abcdeg,0,,0,0,,\n", typeof(FormatException))]
    [InlineData("b.bin,1," + H1 + ",0,0123456789abcdef0123456789abcdeg,0,1,,\n", typeof(FormatException))]
    [InlineData("a.bin,2," + H2 + ",0,,0,0,,\n", typeof(InvalidDataException))] // duplicate path
    public void Hard_format_errors_end_the_reading_and_keep_earlier_entries(string tail, Type error)
    {
        var entries = new OrderedDictionary<string, PatchFileEntry>(StringComparer.Ordinal);
        // A good a.bin line comes first, so the last check can tell whether entries read before
        // the failure remain.
        var text = "h\na.bin,1," + H1 + ",0,,0,0,,\n" + tail;
        // ThrowsAny accepts any exception, and the IsType check after it then demands the exact
        // type.
        var thrown = Assert.ThrowsAny<Exception>(() => PatchSystem.ReadPatchList(Encoding.UTF8.GetBytes(text), entries, PatchPlatform.Android, "kr"));
        Assert.IsType(error, thrown);
        // The table is filled as lines are read, so after an exception it holds a partial list
        // that must not be taken for a complete one.
        Assert.Contains("a.bin", entries.Keys);
    }

    [Fact]
    public void A_flood_of_empty_lines_fails_without_reserving_an_entry_per_line()
    {
        // 1,048,576 line ends. Reserving even 8 bytes for each would take 8 MiB and break the 6
        // MiB limit below.
        var text = new byte[1 << 20];
        text.AsSpan().Fill((byte)'\n');
        var entries = new OrderedDictionary<string, PatchFileEntry>(StringComparer.Ordinal);
        // A first small read gets one-time allocations out of the way, so they do not count in the
        // measured one.
        PatchSystem.ReadPatchList(Encoding.UTF8.GetBytes("h\n"), entries, PatchPlatform.Android, "kr");
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The first empty line passes as the header, and the next one already ends the reading.
        Assert.Throws<InvalidDataException>(() => PatchSystem.ReadPatchList(text, entries, PatchPlatform.Android, "kr"));
        // The decoded text (two bytes a character) and little more.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 6 << 20);
    }

    [Fact]
    public void The_same_path_for_other_platforms_or_languages_is_no_duplicate()
    {
        // Lines for another platform or language are dropped before the duplicate check, so each
        // path is added once. The text also ends one line with a lone carriage return and the last
        // with nothing, and both must still be read.
        var entries = Read("h\n" +
            "a.bin,1," + H1 + ",0,,0,0,iOS,\n" +
            "a.bin,2," + H1 + ",0,,0,0,Android,\n" +
            "t.csv,3," + H1 + ",0,,0,0,,Locale=us\n" +
            "t.csv,4," + H1 + ",0,,0,0,,Locale=kr\n" +
            "lone-cr.bin,5," + H1 + ",0,,0,0,,\r" +
            "last.bin,6," + H1 + ",0,,0,0,,");
        Assert.Equal(["a.bin", "t.csv", "lone-cr.bin", "last.bin"], entries.Keys);
        Assert.Equal(2, entries["a.bin"].FileSize);
        Assert.Equal(4, entries["t.csv"].FileSize);
    }

    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", true)]
    [InlineData("0123456789ABCDEF0123456789ABCDEF", true)]
    [InlineData("0123456789abcdef", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Hash_reads_32_hex_digits_only(string? text, bool valid)
    {
        if (valid)
        {
            var hash = new Hash(text);
            // Whatever the case of the input, the text comes back in lower case. Each pair of
            // digits makes one byte, so "01" is the first and "ef" the sixteenth.
            Assert.Equal(text!.ToLowerInvariant(), hash.ToString());
            Assert.Equal(0x01, hash.Hex[0]);
            Assert.Equal(0xef, hash.Hex[15]);
        }
        else
        {
            // A wrong length, empty text and null all give the same exception and message.
            Assert.Equal("Invalid hash", Assert.Throws<ArgumentException>(() => new Hash(text)).Message);
        }
    }

    [Fact]
    public void Hash_equality_treats_missing_hashes_alike()
    {
        Hash? none = null;
        Hash? alsoNone = null;
        var a = new Hash(H1);
        // Two missing hashes are equal and a missing one differs from a real one, so the operator
        // can compare optional checksums without a null check.
        Assert.True(none == alsoNone);
        Assert.False(none == a);
        Assert.False(a == none);
        // The raw bytes of a hash are enough to rebuild an equal one.
        Assert.True(a == new Hash(a.Hex));
        Assert.False(a == new Hash(H2));
        Assert.Equal("Invalid hash", Assert.Throws<ArgumentException>(() => new Hash(new byte[15])).Message);
        // The length is right here but 'z' is no hex digit, so the error is a FormatException and
        // not the length error.
        Assert.Throws<FormatException>(() => new Hash("0123456789abcdef0123456789abcdez"));
    }
}
