/*
 * Shows what file access and list building add to the cost of hashing. Setup writes 50 random
 * files below a private document folder and keeps the same bytes in memory; one benchmark hashes
 * the arrays, the other has the patch system scan the folder. The folder is a global setting, so
 * it must be redirected before the files are written and restored at the end.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Vantor.Foundation.Patch;

namespace Kvw.Bench.files;

/// <summary>The local scan's MD5 over 200 MB of files, beside MD5 of the same bytes in memory.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 5)]
public class PatchScanBench
{
    private const int FileCount = 50;
    private const int FileSize = 4 * 1024 * 1024;

    private readonly List<byte[]> contents = [];
    private PatchSystem system = null!;
    private string savedSubPath = string.Empty;
    private string root = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        savedSubPath = PathHelper.DocumentSubPath;
        PathHelper.DocumentSubPath = "/patch-scan-bench-" + Environment.ProcessId;
        // Kept as a full path, so Cleanup can still delete the folder after the sub path is
        // restored.
        root = PathHelper.DocumentRootPath + PathHelper.DocumentSubPath;
        var random = new Random(1);
        for (var i = 0; i < FileCount; i++)
        {
            var bytes = new byte[FileSize];
            random.NextBytes(bytes);
            contents.Add(bytes);
            var path = PathHelper.GetLocalPathForRemoteFile("folder" + (i % 5) + "/file" + i + ".bin");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        system = new PatchSystem();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PathHelper.DocumentSubPath = savedSubPath;
        Directory.Delete(root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int HashInMemory()
    {
        Span<byte> digest = stackalloc byte[16];
        var x = 0;
        foreach (var bytes in contents)
        {
            MD5.HashData(bytes, digest);
            // Folding a byte of each digest into the result keeps the hashes in use; the stack
            // buffer avoids an allocation for each file.
            x ^= digest[0];
        }
        return x;
    }

    [Benchmark]
    public int ScanFiles()
    {
        system.MakeLocalPatchList();
        return system.PatchEntries.Count;
    }
}
