/*
 * Measures what the pack layer costs on top of plain LZ4 decoding. Setup writes a track pack and a
 * 1,000-entry pack to a temporary folder, compresses the same track in memory as the reference
 * block, and leaves the track pack mounted. The decode benchmarks and PackRead then produce the
 * same bytes by different routes, while Mount1000 mounts and unmounts the second pack. Setup runs
 * for each Content value, so both packs are rebuilt each time.
 */
using BenchmarkDotNet.Attributes;
using K4os.Compression.LZ4;
using Kvw.Files;
using Vantor.Foundation;
using Kvw.Peers;
using Vantor.Foundation.FileSystem;

namespace Kvw.Bench.files;

/// <summary>
/// A 5 MB track read out of a mounted, compressed and scrambled pack, against decoding the same LZ4 block
/// straight from memory; and mounting a pack of 1,000 entries.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class FpkReadBench
{
    private const int TrackSize = 5 << 20;
    private string folder = string.Empty;
    private string trackPack = string.Empty;
    private string bigIndexPack = string.Empty;
    private byte[] block = [];
    private int mountId;
    private string trackUri = string.Empty;

    /// <summary>"audio": 16-bit stereo samples of a tone with noise; "noise": incompressible bytes, as an Ogg stream is.</summary>
    [Params("audio", "noise")]
    public string Content { get; set; } = "audio";

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "kvw-bench-fpk-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        var track = MakeTrack();
        var s = ObfuscationSettings.Current;
        // The packs are written with the current settings' values, because mounting is given only
        // a path and no keys.
        var keys = new FpkKeys(s.FpkIntMask, s.FpkPathMultiplier, s.FpkPathStep, s.FpkDataStep);

        var writer = new FpkWriter(keys) { Version = 4097, Compress = true, Encrypt = true };
        writer.Add("Song/Song.a.ogg", track);
        writer.Add("Song/Song.txt", [1, 2, 3]);
        trackPack = Path.Combine(folder, "track.fpk");
        writer.WriteTo(trackPack);

        // The encoder needs room for the worst case, as noise can grow slightly; the block is then
        // cut to the length actually written.
        var target = new byte[LZ4Codec.MaximumOutputSize(track.Length)];
        block = target.AsSpan(0, LZ4Codec.Encode(track, target)).ToArray();

        var many = new FpkWriter(keys) { Version = 4097, Compress = true, Encrypt = true };
        // Each entry holds four bytes, so mounting is dominated by the index rather than by data.
        // The first byte wraps at 256: entry 300 starts with 44.
        for (var i = 0; i < 1000; i++)
            many.Add("sfx/voice_" + i.ToString("D4") + ".a.ogg", [(byte)i, 1, 2, 3]);
        bigIndexPack = Path.Combine(folder, "index.fpk");
        many.WriteTo(bigIndexPack);

        mountId = VirtualFileSystem.MountFpkFromUri(trackPack);
        // The entry was added as Song/Song.a.ogg, so this address relies on lookup ignoring case.
        trackUri = "fpk://" + mountId + ":/song/song.a.ogg";
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Unmounted first, so that the pack is no longer in use when its folder is deleted.
        VirtualFileSystem.UnmountFpk(mountId);
        Directory.Delete(folder, recursive: true);
    }

    private byte[] MakeTrack()
    {
        var data = new byte[TrackSize];
        var random = new Random(7);
        if (Content == "noise")
        {
            random.NextBytes(data);
            return data;
        }
        for (var i = 0; i + 3 < data.Length; i += 4)
        {
            var t = i / 4;
            // One sample for each four-byte stereo frame, written low byte first to both channels.
            // The peak is 8000 + 399, well within a short, so the cast does not wrap.
            var sample = (short)(Math.Sin(t * 0.05) * 8000 + random.Next(-400, 400));
            data[i] = (byte)sample;
            data[i + 1] = (byte)(sample >> 8);
            data[i + 2] = (byte)sample;
            data[i + 3] = (byte)(sample >> 8);
        }
        return data;
    }

    [Benchmark(Baseline = true)]
    public byte[] DirectDecode()
    {
        var output = new byte[TrackSize];
        LZ4Codec.Decode(block, output);
        return output;
    }

    // The pack read hands back an array it does not zero first; this shows the decode with the same allocation.
    [Benchmark]
    public byte[] DirectDecodeUninitialized()
    {
        // Skips the zeroing that new byte[] does, which is wasted work when the decode overwrites
        // the whole array.
        var output = GC.AllocateUninitializedArray<byte>(TrackSize);
        LZ4Codec.Decode(block, output);
        return output;
    }

    [Benchmark]
    public byte[]? PackRead() => VirtualFileSystem.LoadFileBytesFromUri(trackUri);

    [Benchmark]
    public int Mount1000()
    {
        // Unmounting within the operation keeps mounts from piling up over the iterations.
        var id = VirtualFileSystem.MountFpkFromUri(bigIndexPack);
        VirtualFileSystem.UnmountFpk(id);
        return id;
    }
}
