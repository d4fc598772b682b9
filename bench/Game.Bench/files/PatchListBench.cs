/*
 * Measures parsing alone: Setup builds the manifest text once in memory, with a fixed seed so that
 * runs see the same bytes, and the benchmark parses it into a new table each time.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Vantor.Foundation.Patch;

namespace Kvw.Bench.files;

/// <summary>Reading a 10,000-line manifest into its entry table.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 5)]
public class PatchListBench
{
    private byte[] manifest = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(2);
        var text = new StringBuilder("path,size,md5,csize,cmd5,ondemand,compressed,platform,tags\r\n");
        var digest = new byte[16];
        for (var i = 0; i < 10_000; i++)
        {
            random.NextBytes(digest);
            var md5 = Convert.ToHexStringLower(digest);
            random.NextBytes(digest);
            // The moduli mix the row kinds: every third row is compressed, every 17th on demand,
            // every second names Android and every fifth carries tags. Row 0 has them all; row 1
            // has none.
            var compressed = i % 3 == 0;
            text.Append("AssetBundles\\Android\\folder").Append(i % 40).Append("\\asset_").Append(i).Append(".marl3d,")
                .Append(random.Next(1, 5_000_000)).Append(',').Append(md5).Append(',')
                .Append(random.Next(1, 5_000_000)).Append(',').Append(compressed ? Convert.ToHexStringLower(digest) : "").Append(',')
                .Append(i % 17 == 0 ? "1" : "0").Append(',').Append(compressed ? "True" : "False").Append(',')
                .Append(i % 2 == 0 ? "Android" : "").Append(',').Append(i % 5 == 0 ? "Locale=kr;group=a" : "").Append("\r\n");
        }
        manifest = Encoding.UTF8.GetBytes(text.ToString());
    }

    [Benchmark]
    public int Read10000Lines()
    {
        // A fresh table for each call, so growing it is part of the measured cost and no entry
        // survives from the previous run.
        var entries = new OrderedDictionary<string, PatchFileEntry>(StringComparer.Ordinal);
        PatchSystem.ReadPatchList(manifest, entries, PatchPlatform.Android, "kr");
        return entries.Count;
    }
}
