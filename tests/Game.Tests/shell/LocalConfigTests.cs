/*
 * Pins down the file format and the map rules of LocalConfig. A file is a four-byte little-endian
 * pair count, then each key and value as UTF-8 text behind its byte length, written seven bits at
 * a time. Of builds a map, Saved and LoadBytes pass it through a temporary file, and Pairs
 * flattens it for comparison. Input that breaks the format must load as an empty map, while a bad
 * save must throw and leave the existing file as it was.
 */
using Kvw.Engine;
using Kvw.Game.Tests.files;
using Kvw.Shell;

namespace Kvw.Game.Tests.shell;

public class LocalConfigTests
{
    /// <summary>
    /// Keys must be distinct, since SetData throws on one already present. A null value does get
    /// through here and is refused only by Save.
    /// </summary>
    private static LocalConfig Of(params (string Key, string Value)[] pairs)
    {
        var config = LocalConfig.LoadEmpty();
        foreach (var (key, value) in pairs)
            config.SetData(key, value);
        return config;
    }

    private static byte[] Saved(LocalConfig config)
    {
        using var folder = new TempFolder();
        var path = folder.File("opt.bin");
        LocalConfig.Save(path, config);
        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// The map is used after the temporary folder is disposed, so Load has to read everything
    /// before it returns.
    /// </summary>
    private static LocalConfig LoadBytes(byte[] bytes)
    {
        using var folder = new TempFolder();
        return LocalConfig.Load(folder.Write("mycfg.bin", bytes));
    }

    /// <summary>
    /// Returns a list so that comparisons cover the order of the pairs as well as their content.
    /// </summary>
    private static List<(string, string)> Pairs(LocalConfig config)
    {
        var pairs = new List<(string, string)>();
        foreach (var pair in config.Datas)
            pairs.Add((pair.Key, pair.Value));
        return pairs;
    }

    /// <summary>
    /// Lengths count bytes, not characters: "é" is one character but is stored as 02 C3 A9, and "日"
    /// as 03 E6 97 A5.
    /// </summary>
    public static TheoryData<string, (string, string)[], string> Files => new()
    {
        { "empty", [], "00 00 00 00" },
        { "one pair", [("a", "b")], "01 00 00 00 01 61 01 62" },
        { "empty value", [("k", "")], "01 00 00 00 01 6B 00" },
        { "utf-8", [("é", "日")], "01 00 00 00 02 C3 A9 03 E6 97 A5" },
        { "added order, not sorted", [("z", "1"), ("a", "2")], "02 00 00 00 01 7A 01 31 01 61 01 32" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Maps_save_byte_exactly_and_load_back(string name, (string, string)[] pairs, string hex)
    {
        _ = name;
        var bytes = Convert.FromHexString(hex.Replace(" ", ""));
        Assert.Equal(bytes, Saved(Of(pairs)));
        Assert.Equal(pairs, Pairs(LoadBytes(bytes)));
    }

    /// <summary>
    /// Each length byte carries seven bits, lowest first, with the high bit set while more follow.
    /// For 200 the low seven bits are 0x48, stored as C8, and the remaining 1 follows as 01. 127 is
    /// the largest length that fits one byte, and 16384, being 2^14, is the first to need three.
    /// </summary>
    [Theory]
    [InlineData(200, "C8 01")]
    [InlineData(127, "7F")]
    [InlineData(128, "80 01")]
    [InlineData(16384, "80 80 01")]
    public void Long_texts_take_a_seven_bit_length(int length, string prefix)
    {
        var key = new string('k', length);
        var bytes = Saved(Of((key, "v")));
        var expected = Convert.FromHexString(prefix.Replace(" ", ""));
        // The first four bytes are the pair count, so the key's length starts at index 4 and its
        // text right behind the prefix.
        Assert.Equal(expected, bytes[4..(4 + expected.Length)]);
        Assert.Equal((byte)'k', bytes[4 + expected.Length]);
        Assert.Equal("v", LoadBytes(bytes).GetData(key));
    }

    /// <summary>
    /// One bad part empties the whole map: in the first row two complete pairs are dropped because
    /// the count says 3. The six-byte length would decode to 1 and fit the data, so it is refused
    /// only for running past five bytes. 80 80 80 80 08 is 8 shifted left by 28, or 2^31, one more
    /// than an int can hold.
    /// </summary>
    [Theory]
    [InlineData("count 3, two pairs", "03 00 00 00 01 61 01 62 01 63 01 64")]
    [InlineData("duplicate key", "02 00 00 00 01 61 01 62 01 61 01 63")]
    [InlineData("negative count", "FF FF FF FF 01 61 01 62")]
    [InlineData("huge count", "FF FF FF 7F 01 61 01 62")]
    [InlineData("length past the end", "01 00 00 00 05 61 01 62")]
    [InlineData("six-byte length", "01 00 00 00 81 80 80 80 80 00 61 01 62")]
    [InlineData("length beyond 32 bits", "01 00 00 00 FF FF FF FF 7F 61 01 62")]
    [InlineData("length of 2^31", "01 00 00 00 80 80 80 80 08 61 01 62")]
    [InlineData("prefix cut off", "01 00 00 00 01 61 80")]
    [InlineData("value missing", "01 00 00 00 01 61")]
    [InlineData("short count", "01 00 00")]
    [InlineData("no bytes", "")]
    public void Malformed_files_load_as_an_empty_map_without_a_log(string name, string hex)
    {
        _ = name;
        using var log = new LogCapture();
        var config = LoadBytes(Convert.FromHexString(hex.Replace(" ", "")));
        Assert.Empty(config.Datas);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_missing_file_loads_empty_and_delete_tells_whether_there_was_one()
    {
        using var folder = new TempFolder();
        var path = folder.File("opt.bin");
        Assert.Empty(LocalConfig.Load(path).Datas);
        Assert.False(LocalConfig.Delete(path));
        LocalConfig.Save(path, Of(("a", "b")));
        Assert.True(LocalConfig.Delete(path));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void Reads_refuse_present_keys_and_fall_back_for_absent_ones()
    {
        var config = Of(("k", ""), ("n", "5"));
        // Adding a present key throws and keeps the old value, so the next read still gives "5".
        Assert.Throws<ArgumentException>(() => config.SetData("n", "6"));
        Assert.Equal("5", config.GetData("n"));
        // The fallback depends on the key being absent, not on the value being empty: "k" holds an
        // empty text and returns it.
        Assert.Equal("", config.GetDataSafe("k", "default"));
        Assert.Equal("default", config.GetDataSafe("absent", "default"));
        Assert.Null(config.GetData("absent"));

        // How the users change a value: clear and add every pair again.
        config.Clear();
        config.SetData("n", "6");
        Assert.Equal([("n", "6")], Pairs(config));

        config.Dispose();
        Assert.True(config.IsDispose);
        Assert.Empty(config.Datas);
        config.Dispose();
        Assert.True(config.IsDispose);
    }

    [Fact]
    public void A_save_with_a_missing_value_fails_and_leaves_the_file_whole()
    {
        using var folder = new TempFolder();
        var path = folder.File("opt.bin");
        LocalConfig.Save(path, Of(("a", "b")));
        var before = File.ReadAllBytes(path);
        var bad = Of(("a", "b"), ("c", null!));
        // Assert.Throws wants the exact type, so a null value inside the map and a null map are
        // told apart by their exceptions.
        Assert.Throws<ArgumentException>(() => LocalConfig.Save(path, bad));
        Assert.Throws<ArgumentNullException>(() => LocalConfig.Save(path, null!));
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".back"));
    }

    [Fact]
    public void Truncated_and_mutated_files_load_as_a_map_or_empty_and_never_allocate_much()
    {
        // The fixed seed repeats the same 3000 cases, so the case number in a failure message can
        // be reproduced.
        var random = new Random(20261218);
        var seeds = new List<byte[]>
        {
            Saved(Of()),
            Saved(Of(("a", "b"))),
            Saved(Of(("option_volume", "0.8"), ("lang", "日本語"), ("", ""), (new string('x', 300), "y"))),
        };
        using var folder = new TempFolder();
        var path = folder.File("fuzz.bin");
        var loaded = 0;
        for (var i = 0; i < 3000; i++)
        {
            var seed = seeds[random.Next(seeds.Count)];
            var bytes = (byte[])seed.Clone();
            if (random.Next(3) == 0)
            {
                // The upper bound of Next is exclusive, so the new length runs from 0 up to the
                // full length.
                Array.Resize(ref bytes, random.Next(bytes.Length + 1));
            }
            else
            {
                // Overwrites one to three bytes, possibly the same one twice.
                for (var m = random.Next(1, 4); m > 0 && bytes.Length > 0; m--)
                    bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            }
            File.WriteAllBytes(path, bytes);

            // Counts this thread's allocations around Load alone. A four-byte file may cost up to
            // 16416 bytes, so sizing the map by a forged count would go over the limit.
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var config = LocalConfig.Load(path);
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

            // The file buffer, the map and texts no longer than the file, plus the file read itself.
            Assert.True(allocated < 16 * 1024 + (bytes.Length * 8), $"case {i}: {allocated} bytes for a file of {bytes.Length}");
            if (config.Datas.Count > 0)
            {
                loaded++;
                // Whatever loads saves back to bytes that load to the same map.
                Assert.Equal(Pairs(config), Pairs(LoadBytes(Saved(config))));
            }
        }
        // Guards against an empty test: at least one case must load pairs, and at least one must
        // end with none.
        Assert.InRange(loaded, 1, 2999);
    }
}
