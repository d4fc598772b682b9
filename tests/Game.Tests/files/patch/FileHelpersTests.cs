/*
 * Checks the helpers the patcher relies on: local paths, platform mapping, file operations, stream
 * copying and logging. File operations work in temporary folders and report failure through their
 * return value, and some tests then read the last line of the patch log. Path tests change static
 * state, namely the sub path or the current platform, and put it back in a finally block. For that
 * reason the class belongs to a collection that does not run in parallel with others.
 */
using System.Security.Cryptography;
using Kvw.Engine;
using Vantor.Foundation.Patch;

namespace Kvw.Game.Tests.files.patch;

[Collection(nameof(PathHelperCollection))]
public class FileHelpersTests
{
    [Fact]
    public void Sub_path_for_combine_follows_the_sub_path()
    {
        var saved = PathHelper.DocumentSubPath;
        try
        {
            PathHelper.DocumentSubPath = string.Empty;
            // An empty sub path must stay empty and not turn into a lone slash; otherwise the
            // slash moves from front to back, so "/res" becomes "res/".
            Assert.Equal(string.Empty, PathHelper.DocumentSubPathForCombine);
            PathHelper.DocumentSubPath = "/res";
            Assert.Equal("res/", PathHelper.DocumentSubPathForCombine);
            // Backslashes in a remote name become slashes, so "a\b.csv" lands at root +
            // "/res/a/b.csv".
            var local = PathHelper.GetLocalPathForRemoteFile("a\\b.csv");
            Assert.Equal(PathHelper.DocumentRootPath + "/res/a/b.csv", local);
            Assert.DoesNotContain('\\', local);
        }
        finally
        {
            PathHelper.DocumentSubPath = saved;
        }
    }

    [Fact]
    public void Android_root_is_the_persistent_data_folder()
    {
        Assert.Equal(RuntimePlatform.Android, Application.Platform);
        Assert.Equal(Application.PersistentDataPath.Replace('\\', '/'), PathHelper.DocumentRootPath);
    }

    [Fact]
    public void IPhone_root_is_the_temporary_cache_folder()
    {
        var saved = Application.Platform;
        try
        {
            Application.Platform = RuntimePlatform.IPhonePlayer;
            // The root follows the platform only after Reset, so Reset comes after the change here
            // and again after the platform is restored below. Swapping those two steps would leave
            // later tests with the iPhone root.
            PathHelper.Reset();
            Assert.Equal(Application.TemporaryCachePath.Replace('\\', '/'), PathHelper.DocumentRootPath);
        }
        finally
        {
            Application.Platform = saved;
            PathHelper.Reset();
        }
        Assert.Equal(Application.PersistentDataPath.Replace('\\', '/'), PathHelper.DocumentRootPath);
    }

    /// <summary>
    /// A null expectation marks a platform that has to be refused. The desktop platforms map to
    /// Android patches, and Linux is the refused case.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, PatchPlatform.Android)]
    [InlineData(RuntimePlatform.MacEditor, PatchPlatform.Android)]
    [InlineData(RuntimePlatform.MacPlayer, PatchPlatform.Android)]
    [InlineData(RuntimePlatform.WindowsPlayer, PatchPlatform.Android)]
    [InlineData(RuntimePlatform.WindowsEditor, PatchPlatform.Android)]
    [InlineData(RuntimePlatform.IPhonePlayer, PatchPlatform.iOS)]
    [InlineData(RuntimePlatform.LinuxPlayer, null)]
    public void Platform_helper_maps_the_patch_platforms_and_refuses_others(RuntimePlatform platform, PatchPlatform? expected)
    {
        if (expected == null)
            Assert.Throws<NotSupportedException>(() => PatchPlatformHelper.GetPatchPlatform(platform));
        else
            Assert.Equal(expected, PatchPlatformHelper.GetPatchPlatform(platform));
        // Path and extension are the same for each listed platform, including Linux, whose patch
        // platform lookup throws.
        Assert.Equal("res/", PatchPlatformHelper.GetPlatformPath(platform));
        Assert.Equal(".marl3d", PatchPlatformHelper.GetPlatformExtension(platform));
    }

    [Fact]
    public void Rename_onto_an_existing_file_fails_and_keeps_the_source()
    {
        using var dir = new TempFolder();
        var a = dir.Write("a.bin", [1]);
        var b = dir.Write("b.bin", [2]);
        // Rename does not overwrite: it returns false, both files keep their bytes and a warning
        // is the last log line. The same source then moves to a free name.
        Assert.False(FileSystemHelper.RenameFile(a, b));
        Assert.True(File.Exists(a));
        Assert.Equal([2], File.ReadAllBytes(b));
        Assert.StartsWith("Warning: ", PatchLogger.Lines[^1]);
        var c = dir.File("c.bin");
        Assert.True(FileSystemHelper.RenameFile(a, c));
        Assert.False(File.Exists(a));
        Assert.Equal([1], File.ReadAllBytes(c));
    }

    [Fact]
    public void Delete_of_a_missing_file_succeeds()
    {
        using var dir = new TempFolder();
        // Success means the file is gone afterwards, so a file that was never there counts as
        // deleted.
        Assert.True(FileSystemHelper.DeleteFile(dir.File("none.bin")));
        var a = dir.Write("a.bin", [1]);
        Assert.True(FileSystemHelper.DeleteFile(a));
        Assert.False(File.Exists(a));
    }

    [Fact]
    public void Save_load_and_hash_round_trip_without_leaving_a_temporary_file()
    {
        using var dir = new TempFolder();
        var path = dir.File("x/y.bin");
        // Creates x, the parent folder, not y.bin itself. Saving does not create folders, as the
        // failed save to no/such/folder shows further down.
        FileSystemHelper.CreateDirectoryByFilePath(path);
        byte[] data = [5, 6, 7, 8];
        Assert.True(FileSystemHelper.SaveLocalFile(path, data));
        // The second save covers replacing an existing file, which takes another path than
        // creating one.
        Assert.True(FileSystemHelper.SaveLocalFile(path, data));
        // Listing the folder finds y.bin alone, so a temporary file left by either save would fail
        // here.
        Assert.Equal([Path.GetFileName(path)], Directory.GetFiles(dir.File("x")).Select(Path.GetFileName));
        Assert.True(FileSystemHelper.LoadLocalFile(path, out var back));
        Assert.Equal(data, back);
        Assert.Equal(MD5.HashData(data), FileSystemHelper.MakeFileHash(path));

        // Reading or hashing a missing file gives false or null, not an exception, and the out
        // value is null.
        Assert.False(FileSystemHelper.LoadLocalFile(dir.File("none"), out var none));
        Assert.Null(none);
        Assert.Null(FileSystemHelper.MakeFileHash(dir.File("none")));
        Assert.False(FileSystemHelper.SaveLocalFile(dir.File("no/such/folder/f"), data));
        Assert.StartsWith("Error: ", PatchLogger.Lines[^1]);
    }

    [Fact]
    public void Free_space_is_the_data_volume_s_real_free_space()
    {
        var free = FileSystemHelper.GetFreeStorageSpace();
        var expected = new DriveInfo(Path.GetFullPath(PathHelper.DocumentRootPath)).AvailableFreeSpace;
        Assert.NotEqual(1073741824000L, free);
        // Free space can change between the two readings, so a difference of 64 MiB (64 << 20 =
        // 67,108,864 bytes) either way is allowed.
        Assert.InRange(free, expected - (64L << 20), expected + (64L << 20));
    }

    [Fact]
    public void Stream_copy_copies_everything_in_pieces()
    {
        var data = new byte[10000];
        Random.Shared.NextBytes(data);
        var target = new MemoryStream();
        // Called by its class name because Stream has its own CopyTo(Stream, int), which would win
        // over an extension method. With 333 byte pieces, 10,000 bytes need 30 full pieces and a
        // last one of 10.
        StreamExtension.CopyTo(new MemoryStream(data), target, 333);
        Assert.Equal(data, target.ToArray());
    }

    [Fact]
    public void Patch_logger_prefixes_its_lines_and_keeps_progress()
    {
        using var capture = new LogCapture();
        // The log is static and holds lines from other tests, so a fresh marker makes these lines
        // recognisable.
        var marker = Guid.NewGuid().ToString("N");
        PatchLogger.Log(marker + "i");
        PatchLogger.LogWarning(marker + "w");
        PatchLogger.LogError(marker + "e");
        var lines = PatchLogger.Lines;
        Assert.Contains(marker + "i", lines);
        Assert.Contains("Warning: " + marker + "w", lines);
        Assert.Contains("Error: " + marker + "e", lines);
        Assert.True(capture.Contains(LogLevel.Warning, marker + "w"));
        Assert.True(capture.Contains(LogLevel.Error, marker + "e"));
        // The maximum is reported first, and the text joins the two numbers: 5 of 12 reads "5/12".
        PatchLogger.ReportMaxProgress(12);
        PatchLogger.ReportProgress(5);
        Assert.Equal("5/12", PatchLogger.ProgressText);
    }
}

/// <summary>
/// Holds the test classes that change PathHelper's static state. Classes in one collection run one
/// after another, and the flag also keeps them from running beside other collections.
/// </summary>
[CollectionDefinition(nameof(PathHelperCollection), DisableParallelization = true)]
public sealed class PathHelperCollection;
