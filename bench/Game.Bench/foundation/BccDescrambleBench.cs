/*
 * Compares XORing a buffer with a keystream one byte at a time against the provider's bulk method,
 * both from the same seed. XOR is its own inverse, so repeated calls toggle the shared buffer
 * between two states, and the work stays the same.
 */
using BenchmarkDotNet.Attributes;
using Vantor.Data.Serialization.Bsv;
using Vantor.Foundation;

namespace Kvw.Bench.foundation;

/// <summary>Descrambling a 5 MB table chunk in place with its XSP keystream (goal: 500 MB/s or more).</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 5)]
public class BccDescrambleBench
{
    private const int Size = 5 * 1024 * 1024;

    private readonly byte[] chunk = new byte[Size];

    [GlobalSetup]
    public void Setup() => new Random(12).NextBytes(chunk);

    [Benchmark(Baseline = true)]
    public byte ByteAtATime()
    {
        var keystream = new PrngEncryptionProvider<XSP>(0x1234567890UL);
        var data = chunk;
        for (var i = 0; i < data.Length; i++)
            data[i] ^= keystream.NextByte();
        return data[0];
    }

    [Benchmark]
    public byte ProcessBytes()
    {
        new PrngEncryptionProvider<XSP>(0x1234567890UL).ProcessBytes(chunk);
        return chunk[0];
    }
}
