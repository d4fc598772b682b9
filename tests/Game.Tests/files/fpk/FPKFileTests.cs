/*
 * Checks the FPK archive reader with archives that the test writer builds in memory. Most tests
 * take one path: get a writer from Fixtures, add entries, perhaps falsify a field on the writer or
 * on the entry that Add returns, then turn it into bytes and open those with FPKFile. A false
 * layout has to fail in Open, while a size that disagrees with the entry's content shows only when
 * GetFileData reads that entry. Lookups that match nothing answer -1 or null instead of throwing.
 * FPKUtil.EncDec and FPKFile.ParseUri are also tested directly, without an archive.
 */
using Kvw.Engine;
using Kvw.Peers;
using Vantor.Foundation.FileSystem.FPK;

namespace Kvw.Game.Tests.files.fpk;

public class FPKFileTests
{
    /// <summary>
    /// The caller owns the returned file. Entries are read from the memory stream when GetFileData
    /// asks for them, not during Open.
    /// </summary>
    private static FPKFile Open(byte[] archive)
    {
        var file = new FPKFile();
        Assert.True(file.Open(new MemoryStream(archive)));
        return file;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Newer_layout_round_trips_every_flag_combination(bool compress, bool encrypt)
    {
        var w = Fixtures.Writer(compress, encrypt);
        var a = Fixtures.Bytes(5000, 1);
        var b = Fixtures.Bytes(1, 2);
        // Larger than one read piece, and not a whole number of them.
        var big = Fixtures.Bytes(1_200_001, 3);
        // Indexes follow the order of the Add calls, so these four are 0 to 3. They mix both
        // separators and upper case with a one-byte, an empty and a large body.
        w.Add("Sound\\BGM.a.OGG", a);
        w.Add("lyrics/song.txt", b);
        w.Add("empty.bin", []);
        w.Add("Big/Track.a.ogg", big);
        var archive = w.ToArray();
        using var file = Open(archive);
        Assert.Equal(4, file.FileCount);
        Assert.Equal(big, file.GetFileData(3));
        // A pack on disk is read by position rather than through the stream.
        using var dir = new TempFolder();
        using var onDisk = new FPKFile();
        Assert.True(onDisk.Open(new FileStream(dir.Write("pack.fpk", archive), FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess)));
        Assert.Equal(big, onDisk.GetFileData(3));
        // Reading entry 0 after entry 3 shows that a read does not depend on where the previous
        // one ended.
        Assert.Equal(a, onDisk.GetFileData(0));
        Assert.Equal(compress, file.Compressed);
        Assert.Equal(encrypt, file.Encrypted);
        Assert.Equal(a, file.GetFileData(0));
        Assert.Equal(b, file.GetFileData(1));
        Assert.Equal(Array.Empty<byte>(), file.GetFileData(2));
        Assert.Equal("Sound\\BGM.a.OGG", file.GetFileName(0));
        // With four entries, 4 is the first index past the end. Both ends of the range answer null
        // rather than throw.
        Assert.Null(file.GetFileName(4));
        Assert.Null(file.GetFileData(-1));
        Assert.Null(file.GetFileData(4));
    }

    [Fact]
    public void Older_layout_returns_stored_bytes_whatever_the_flags_say()
    {
        // Version 4096 selects the older layout. Both flags are set on purpose: the reader must
        // report them and still hand out the data untouched, without decoding or unscrambling it.
        var w = Fixtures.Writer(compress: true, encrypt: true, version: 4096);
        var a = Fixtures.Bytes(300, 3);
        w.Add("a/b.bin", a);
        var archive = w.ToArray();
        // The older layout has plain fields and 144-byte entries: the index ends the file.
        Assert.Equal(28 + 300 + 144, archive.Length);
        using var file = Open(archive);
        Assert.True(file.Compressed);
        Assert.True(file.Encrypted);
        Assert.Equal(a, file.GetFileData(0));
        Assert.Equal(0, file.FindFileFromPath("A\\B.bin", 0));
    }

    [Fact]
    public void Masked_header_opens_only_with_the_same_mask()
    {
        var keys = Fixtures.Keys;
        // One flipped bit, 0x00010000, makes each integer masked with it differ by 65536 from what
        // the reader unmasks, so the header no longer makes sense.
        var w = new FpkWriter(keys with { IntMask = keys.IntMask ^ 0x00010000 }) { Version = 4097 };
        w.Add("a.bin", [1, 2, 3]);
        var archive = w.ToArray();
        // The version is stored unmasked and reads back as 4097, so the failure below does not
        // come from an unknown version.
        Assert.Equal(4097, BitConverter.ToInt32(archive, 0));
        Assert.Throws<InvalidDataException>(() => new FPKFile().Open(new MemoryStream(archive)));
    }

    [Fact]
    public void Lookup_folds_case_and_separators()
    {
        var w = Fixtures.Writer();
        // This entry takes index 0, so the expected answer of 1 cannot be mistaken for a default
        // value.
        w.Add("x.bin", [9]);
        w.Add("Sound\\BGM.a.OGG", [1]);
        using var file = Open(w.ToArray());
        Assert.Equal(1, file.FindFileFromPath("sound/bgm.a.ogg", 0));
        // The number is the offset at which the sub path starts: 2 skips the "xx".
        Assert.Equal(1, file.FindFileFromUriInternal("xxSOUND\\bgm.a.ogg", 2));
        // The drive number plays no part within one archive; 7 was never assigned to this file.
        Assert.Equal(1, file.FindFileFromUri("fpk://7:/SOUND/BGM.A.OGG"));
        Assert.Equal(-1, file.FindFileFromUri("file:///sound/bgm.a.ogg"));
        Assert.Equal(-1, file.FindFileFromPath("sound/bgm.ogg", 0));
    }

    /// <summary>
    /// EncDec changes the array in place and is its own inverse for the same name, hence the
    /// clones. Since "Sound/BGM.a.ogg" and "sound/bgm.a.ogg" give different results, data has to be
    /// unscrambled with the name as stored, not with the spelling a caller used for the lookup.
    /// </summary>
    [Fact]
    public void Scramble_key_depends_on_the_stored_case()
    {
        var data = Fixtures.Bytes(2000, 4);
        var copy = (byte[])data.Clone();
        FPKUtil.EncDec(copy, "Sound/BGM.a.ogg");
        Assert.NotEqual(data, copy);
        var wrong = (byte[])copy.Clone();
        FPKUtil.EncDec(wrong, "sound/bgm.a.ogg");
        Assert.NotEqual(data, wrong);
        FPKUtil.EncDec(copy, "Sound/BGM.a.ogg");
        Assert.Equal(data, copy);
    }

    /// <summary>
    /// The lengths cover an empty array, a single byte and both sides of multiples of 512: 511, 512
    /// and 3 * 512 + 1 = 1537.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(511)]
    [InlineData(512)]
    [InlineData(1537)]
    public void Scramble_matches_the_writer_at_every_length(int length)
    {
        var data = Fixtures.Bytes(length, length);
        var mine = (byte[])data.Clone();
        var theirs = (byte[])data.Clone();
        FPKUtil.EncDec(mine, "Ab/Cd.ogg");
        // Comparing with the writer's result catches what a round trip through EncDec alone would
        // miss: a scheme that undoes itself but does not match the format.
        Fixtures.Writer().ScrambleData(theirs, "Ab/Cd.ogg");
        Assert.Equal(theirs, mine);
    }

    [Fact]
    public void Compressed_archive_decodes_entries_whose_sizes_are_equal()
    {
        var w = Fixtures.Writer(compress: true, encrypt: false);
        var data = Fixtures.Bytes(64, 5);
        // A block whose stored length equals its raw length must still go through the decoder.
        var e = w.Add("a.bin", data);
        // The stored block becomes 64 zero bytes while the raw size stays 64. A reader that took
        // equal sizes to mean uncompressed would return the zeros; the decoder rejects them.
        e.StoredOverride = new byte[64];
        using var file = Open(w.ToArray());
        Assert.Throws<InvalidDataException>(() => file.GetFileData(0));
    }

    [Fact]
    public void Uncompressed_entry_with_different_sizes_answers_none()
    {
        var w = Fixtures.Writer(compress: false, encrypt: false);
        // The entry claims four raw bytes for three stored ones. Open still succeeds, and the read
        // answers null instead of throwing as it does for a compressed entry.
        w.Add("a.bin", [1, 2, 3]).RawSize = 4;
        using var file = Open(w.ToArray());
        Assert.Null(file.GetFileData(0));
    }

    [Fact]
    public void Empty_archive_finds_nothing()
    {
        using var file = Open(Fixtures.Writer().ToArray());
        Assert.Equal(0, file.FileCount);
        Assert.Equal(-1, file.FindFileFromPath("a", 0));
        Assert.Null(file.GetFileData(0));
    }

    [Fact]
    public void Duplicates_after_folding_are_refused()
    {
        // The two names differ only in case and separator, so a lookup could not tell them apart.
        // Open refuses the whole archive instead of letting one entry hide the other.
        var w = Fixtures.Writer();
        w.Add("Dir/A.txt", [1]);
        w.Add("dir\\a.TXT", [2]);
        var e = Assert.Throws<InvalidDataException>(() => new FPKFile().Open(new MemoryStream(w.ToArray())));
        Assert.StartsWith("ERROR: FPKFile.Open failed. duplicate sub path", e.Message);
    }

    /// <summary>
    /// Each row pairs a label with a change made to a fresh writer. Sizes and positions are
    /// falsified on the entry that Add returns, the index place and count through the writer's
    /// overrides.
    /// </summary>
    public static TheoryData<string, Action<FpkWriter>> LyingArchives => new()
    {
        { "path length over the limit", w => w.Add("a", [1]).SubPathLen = 129 },
        { "negative path length", w => w.Add("a", [1]).SubPathLen = -1 },
        { "negative index position", w => { w.Add("a", [1]); w.IndexPositionOverride = -4; } },
        { "index past the end", w => { w.Add("a", [1]); w.IndexPositionOverride = 1 << 20; } },
        { "index count too large", w => { w.Add("a", [1]); w.IndexCountOverride = 1000; } },
        { "negative index count", w => { w.Add("a", [1]); w.IndexCountOverride = -1; } },
        { "negative data position", w => w.Add("a", [1]).DataPosition = -1 },
        { "data past the end", w => w.Add("a", [1, 2, 3]).Bytes = 4000 },
        { "negative size", w => w.Add("a", [1]).Bytes = -2 },
    };

    [Theory]
    [MemberData(nameof(LyingArchives))]
    public void Truncated_or_lying_archives_fail_to_open(string why, Action<FpkWriter> damage)
    {
        var w = Fixtures.Writer();
        damage(w);
        var e = Assert.Throws<InvalidDataException>(() => new FPKFile().Open(new MemoryStream(w.ToArray())));
        Assert.StartsWith("ERROR: FPKFile.Open failed.", e.Message);
        Assert.False(string.IsNullOrEmpty(why));
    }

    /// <summary>
    /// 0 and 27 keep less than the 28-byte header. 40 is no length but a marker for dropping the
    /// last three bytes.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(27)]
    [InlineData(40)]
    public void Archive_cut_short_fails_to_open(int keep)
    {
        var w = Fixtures.Writer();
        w.Add("some/long/name.bin", Fixtures.Bytes(10, 1));
        var archive = w.ToArray();
        // Keep the header but cut into the index (or cut the header itself).
        var cut = keep == 40 ? archive[..^3] : archive[..keep];
        Assert.Throws<InvalidDataException>(() => new FPKFile().Open(new MemoryStream(cut)));
    }

    [Fact]
    public void Wrong_decoded_size_is_an_error_not_data()
    {
        var w = Fixtures.Writer(compress: true, encrypt: true);
        // One claim is a byte too small, the other the largest int. Open accepts both, because
        // only decoding the 1000 bytes shows the mismatch.
        w.Add("a.bin", Fixtures.Bytes(1000, 6)).RawSize = 999;
        w.Add("b.bin", Fixtures.Bytes(1000, 7)).RawSize = int.MaxValue;
        using var file = Open(w.ToArray());
        Assert.Contains("wrong decoded size", Assert.Throws<InvalidDataException>(() => file.GetFileData(0)).Message);
        Assert.Contains("wrong decoded size", Assert.Throws<InvalidDataException>(() => file.GetFileData(1)).Message);
    }

    [Fact]
    public void Data_that_vanished_after_open_is_an_error_not_zeros()
    {
        var w = Fixtures.Writer(compress: false, encrypt: false);
        w.Add("a.bin", Fixtures.Bytes(100, 8));
        var stream = new MemoryStream();
        stream.Write(w.ToArray());
        using var file = new FPKFile();
        file.Open(stream);
        // Open saw all the data. Cutting the stream to 50 bytes afterwards leaves the 100-byte
        // entry short, which the read must notice.
        stream.SetLength(50);
        Assert.Contains("truncated data", Assert.Throws<InvalidDataException>(() => file.GetFileData(0)).Message);
    }

    [Fact]
    public void Unsafe_sub_paths_are_not_reachable()
    {
        // The capture has to exist before the archive is opened, or a warning logged while opening
        // would be missed.
        using var capture = new LogCapture();
        var w = Fixtures.Writer();
        w.Add("../escape.txt", [1]);
        w.Add("/rooted.txt", [2]);
        w.Add("ok/fine.txt", [3]);
        using var file = Open(w.ToArray());
        // Refused entries still count and keep their index, so the good one stays at 2.
        Assert.Equal(3, file.FileCount);
        Assert.Equal(-1, file.FindFileFromPath("../escape.txt", 0));
        Assert.Equal(-1, file.FindFileFromPath("/rooted.txt", 0));
        Assert.Equal(2, file.FindFileFromPath("ok/fine.txt", 0));
        Assert.True(capture.Contains(LogLevel.Warning, "unsafe sub path refused, entry = 0, path = ../escape.txt"));
    }

    [Fact]
    public void Closed_archive_answers_none()
    {
        var w = Fixtures.Writer();
        w.Add("a.bin", [1]);
        var file = Open(w.ToArray());
        file.Close();
        Assert.Null(file.GetFileData(0));
    }

    [Theory]
    [InlineData("fpk://12:/a/b", true, 12, 10)]
    [InlineData("fpk://3:/a/b.ogg", true, 3, 9)]
    [InlineData("fpk://12/a", false, 0, 0)]
    [InlineData("file:///a/b", false, 0, 0)]
    public void ParseUri_splits_drive_and_sub_path(string uri, bool ok, int drive, int start)
    {
        Assert.Equal(ok, FPKFile.ParseUri(uri, out var d, out var s));
        Assert.Equal(drive, d);
        Assert.Equal(start, s);
    }

    /// <summary>
    /// A missing colon answers false, but a drive that is not a number throws, so a caller has to
    /// expect both.
    /// </summary>
    [Fact]
    public void ParseUri_refuses_a_drive_that_is_not_a_number()
    {
        Assert.Throws<FormatException>(() => FPKFile.ParseUri("fpk://x:/a", out _, out _));
    }
}
