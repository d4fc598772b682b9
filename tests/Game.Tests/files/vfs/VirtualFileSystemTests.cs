using System.IO.Compression;
using Kvw.Engine;
using Vantor.Foundation.FileSystem;
using Vantor.Foundation.FileSystem.JAR;

namespace Kvw.Game.Tests.files.vfs;

/// <summary>
/// The id arithmetic below holds only while no other test mounts a pack, which the collection
/// ensures.
/// </summary>
[Collection(nameof(MountCollection))]
public class VirtualFileSystemTests
{
    /// <summary>
    /// Writes a pack holding the given files and returns its full path, ready for mounting.
    /// </summary>
    private static string WritePack(TempFolder dir, string name, params (string Path, byte[] Data)[] files)
    {
        var w = Fixtures.Writer();
        foreach (var (path, data) in files)
            w.Add(path, data);
        var full = dir.File(name);
        w.WriteTo(full);
        return full;
    }

    /// <summary>
    /// Ids count upwards. If the first pack gets 5, the second gets 6; unmounting 5 does not free
    /// it, and neither the missing nor the broken pack takes a number, so the next successful mount
    /// gets 7.
    /// </summary>
    [Fact]
    public void Mount_ids_are_never_reused_and_a_failed_mount_uses_none()
    {
        using var dir = new TempFolder();
        var a = WritePack(dir, "a.fpk", ("x.bin", [1]));
        var b = WritePack(dir, "b.fpk", ("x.bin", [2]));
        var broken = dir.Write("broken.fpk", [1, 2, 3]);
        var idA = VirtualFileSystem.MountFpkFromUri(a);
        var idB = VirtualFileSystem.MountFpkFromUri("file://" + b);
        VirtualFileSystem.UnmountFpk(idA);
        Assert.Equal(-1, VirtualFileSystem.MountFpkFromUri(dir.File("missing.fpk")));
        // A missing pack answers -1, but one that exists and cannot be parsed throws.
        Assert.Throws<InvalidDataException>(() => VirtualFileSystem.MountFpkFromUri(broken));
        var idC = VirtualFileSystem.MountFpkFromUri(a);
        Assert.Equal(idA + 1, idB);
        Assert.Equal(idB + 1, idC);
        Assert.Equal([1], VirtualFileSystem.LoadFileBytesFromUri($"fpk://{idC}:/x.bin"));
        // The upper-case name shows that lookups inside a pack ignore case. The bytes differ
        // between the packs, so a mixed-up id would show here.
        Assert.Equal([2], VirtualFileSystem.LoadFileBytesFromUri($"fpk://{idB}:/X.BIN"));
        VirtualFileSystem.UnmountFpk(idB);
        VirtualFileSystem.UnmountFpk(idC);
        // Unmounting an id a second time must pass without an exception.
        VirtualFileSystem.UnmountFpk(idC);
    }

    [Fact]
    public void Unmounted_ids_and_missing_pieces_answer_false_or_none()
    {
        using var dir = new TempFolder();
        var id = VirtualFileSystem.MountFpkFromUri(WritePack(dir, "a.fpk", ("Sound/A.ogg", [7])));
        Assert.True(VirtualFileSystem.FileExists($"fpk://{id}:/sound/a.ogg"));
        Assert.False(VirtualFileSystem.FileExists($"fpk://{id}:/sound/b.ogg"));
        Assert.Null(VirtualFileSystem.LoadFileBytesFromUri($"fpk://{id}:/sound/b.ogg"));
        // Without the colon after the id the location names no pack file, and the answer is false
        // even though the file is mounted.
        Assert.False(VirtualFileSystem.FileExists($"fpk://{id}/sound/a.ogg"));
        VirtualFileSystem.UnmountFpk(id);
        Assert.Null(VirtualFileSystem.FindFpk(id));
        Assert.False(VirtualFileSystem.FileExists($"fpk://{id}:/sound/a.ogg"));
        Assert.Null(VirtualFileSystem.LoadFileBytesFromUri($"fpk://{id}:/sound/a.ogg"));
        Assert.Null(VirtualFileSystem.CreateFileStreamFromUri($"fpk://{id}:/sound/a.ogg"));
        // An id that is not a number throws, unlike a number that is no longer mounted, which
        // gives null.
        Assert.Throws<FormatException>(() => VirtualFileSystem.LoadFileBytesFromUri("fpk://x:/a"));
    }

    [Fact]
    public void Two_threads_mount_read_and_unmount_together()
    {
        using var dir = new TempFolder();
        var data = Fixtures.Bytes(20000, 9);
        var pack = WritePack(dir, "a.fpk", ("track.a.ogg", data));
        var ids = new System.Collections.Concurrent.ConcurrentBag<int>();
        var shared = VirtualFileSystem.MountFpkFromUri(pack);
        // Each round mounts its own copy and reads both it and the shared pack, so lookups of a
        // lasting mount overlap with the other thread's changes to the mount table.
        void Work()
        {
            for (var i = 0; i < 100; i++)
            {
                var id = VirtualFileSystem.MountFpkFromUri(pack);
                ids.Add(id);
                Assert.Equal(data, VirtualFileSystem.LoadFileBytesFromUri($"fpk://{id}:/track.a.ogg"));
                Assert.Equal(data, VirtualFileSystem.LoadFileBytesFromUri($"fpk://{shared}:/track.a.ogg"));
                VirtualFileSystem.UnmountFpk(id);
            }
        }
        Exception? failure = null;
        var other = new Thread(() =>
        {
            // An exception that escapes a plain thread ends the whole test process, so it is kept
            // here and asserted after Join, when the write is sure to be visible.
            try
            {
                Work();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        other.Start();
        Work();
        other.Join();
        Assert.Null(failure);
        VirtualFileSystem.UnmountFpk(shared);
        // Two threads of 100 rounds each must have drawn 200 different ids; a smaller count means
        // that one was handed out twice.
        Assert.Equal(200, ids.Distinct().Count());
    }

    [Fact]
    public void The_asset_accessor_log_says_whether_the_plug_in_handle_was_made()
    {
        using var capture = new LogCapture();
        // Kept so that the finally block can register the same implementation again after the test
        // has removed it.
        var impl = JavaClassRegistry.Find(AndroidAssetAccessor.JavaClassName);
        Assert.NotNull(impl);
        try
        {
            // Clearing the path makes the next use of JARFile set itself up anew, and that is when
            // the log line is written. HasObb serves here just as a first use.
            JARFile.PackagedAssetsPath = null;
            Assert.False(JARFile.HasObb);
            Assert.True(capture.Contains(LogLevel.Info, "AssetAccessor: True"));

            JavaClassRegistry.Unregister(AndroidAssetAccessor.JavaClassName);
            // Dropping the earlier entries is what lets the check below prove that no "True" line
            // came from the second setup.
            capture.Clear();
            JARFile.PackagedAssetsPath = null;
            Assert.False(JARFile.CheckFileExistsJar("sfx/a.ogg"));
            Assert.True(capture.Contains(LogLevel.Info, "AssetAccessor: False"));
            Assert.False(capture.Contains(LogLevel.Info, "AssetAccessor: True"));
            // With no accessor, the existence check answers false but reading throws.
            Assert.Throws<FileNotFoundException>(() => JARFile.ReadFileFromJar("sfx/a.ogg"));
        }
        finally
        {
            // The class has to be back and the path cleared, or later tests would go on with a
            // JARFile set up without an accessor.
            JavaClassRegistry.Register(AndroidAssetAccessor.JavaClassName, impl);
            JARFile.PackagedAssetsPath = null;
        }
    }
}

/// <summary>
/// Turning parallel runs off keeps this collection apart from the other collections too, not just
/// its own tests from each other. The class only carries the attribute; test classes join by its
/// name.
/// </summary>
[CollectionDefinition(nameof(MountCollection), DisableParallelization = true)]
public sealed class MountCollection;

public class LocationTests
{
    [Fact]
    public void File_urls_and_plain_paths_read_from_disk_with_escapes_decoded()
    {
        using var dir = new TempFolder();
        var path = dir.Write("with space/a b.txt", [1, 2]);
        // The URL form escapes the spaces and the plain path does not, yet both must reach the
        // same file. The check for "%20" makes sure that the escape is really there to be decoded.
        var url = new Uri(path).AbsoluteUri;
        Assert.Contains("%20", url);
        Assert.True(VirtualFileSystem.FileExists(url));
        Assert.Equal([1, 2], VirtualFileSystem.LoadFileBytesFromUri(url));
        Assert.Equal([1, 2], VirtualFileSystem.LoadFileBytesFromUri(path));
        using (var s = VirtualFileSystem.CreateFileStreamFromUri(url))
            Assert.Equal(2, s!.Length);
        Assert.Null(VirtualFileSystem.LoadFileBytesFromUri(dir.File("none")));
        Assert.False(VirtualFileSystem.FileExists("file://" + dir.File("none")));
    }

    [Fact]
    public void Package_assets_are_asked_by_their_path_below_the_assets_folder()
    {
        // The file goes into the app's real streaming assets folder and not a temporary one, so it
        // needs a unique name and is deleted in the finally block.
        var name = "vfs-" + Guid.NewGuid().ToString("N") + ".txt";
        var full = Path.Combine(Application.StreamingAssetsPath, "sfx", name);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, [4, 5]);
        try
        {
            var location = JARFile.PackagedAssetsPath + "/sfx/" + name;
            Assert.Equal([4, 5], VirtualFileSystem.ReadFileFromJar(location));
            Assert.True(VirtualFileSystem.CheckFileExistsJar(location));
            // The accessor gets the path without the assets folder and without a leading slash:
            // "sfx/" and the name.
            Assert.Contains("ReadAssetFromJar(sfx/" + name + ")", AndroidAssetAccessor.Calls);
            // A missing package asset throws, whereas a missing file on disk gives null.
            Assert.Throws<FileNotFoundException>(() => VirtualFileSystem.ReadFileFromJar(JARFile.PackagedAssetsPath + "/sfx/none-" + name));
        }
        finally
        {
            File.Delete(full);
        }
    }

    [Theory]
    [InlineData("C:\\a\\b", "file:///C:/a/b", "C:/a/b")]
    [InlineData("/a/b", "file:///a/b", "/a/b")]
    [InlineData("file:///x/y", "file:///x/y", "/x/y")]
    public void LocalUri_builds_and_takes_apart(string path, string uri, string local)
    {
        var u = new LocalUri(path);
        Assert.Equal(uri, u.ToString());
        Assert.Equal(local, u.LocalPath);
    }

    [Fact]
    public void LocalUri_appends_and_relativises()
    {
        var root = new LocalUri("/data/root");
        var child = new LocalUri(root, "sub\\file.txt");
        Assert.Equal("file:///data/root/sub/file.txt", child.ToString());
        // The relative path is what remains after the root's text, so it keeps its leading slash:
        // "/data/root/sub/file.txt" less "/data/root" is "/sub/file.txt".
        Assert.Equal("/sub/file.txt", child.ToRelativeLocalPath(root));
        Assert.Equal("file", child.Scheme);
        // The root does not lie below its own child, so there is no relative path to give and the
        // call throws.
        Assert.Throws<UriFormatException>(() => root.ToRelativeLocalPath(child));
        Assert.Throws<UriFormatException>(() => new LocalUri(new Uri("mailto:a@b")).LocalPath);
        // A relative path is resolved against the current directory; the replacement lets the
        // comparison hold where the separator is a backslash.
        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "rel").Replace('\\', '/'), new LocalUri("rel").LocalPath);
    }

    [Theory]
    [InlineData("", "file:///", "file://")]
    [InlineData(null, "file:///", "file://")]
    [InlineData("/x/y/", "file:///x/y/", "file:///x/y/")]
    [InlineData("/", "file:///", "file:///")]
    [InlineData("abc", "file:///abc", "file://abc")]
    [InlineData("file://abc", "file:///abc", "file://abc")]
    [InlineData("/C:/x", "file:///C:/x", "file:///C:/x")]
    [InlineData("C:/x", "file:///C:/x", "file://C:/x")]
    [InlineData("jar:file:///p.apk!/assets", "jar:file:///p.apk!/assets", "jar:file:///p.apk!/assets")]
    [InlineData("https://h/a", "https://h/a", "https://h/a")]
    public void MakeFileUrl_rebuilds_paths_into_file_urls(string? text, string rebuilt, string forFopen)
    {
        Assert.Equal(rebuilt, Kvw.Files.MakeFileUrl.Rebuild(text));
        Assert.Equal(forFopen, Kvw.Files.MakeFileUrl.RebuildForWin32_fopen(text));
    }

    /// <summary>
    /// The start is the index of the drive letter and the next index is the first character after
    /// its slash: in "/C:/x" the letter is at 1 and the "x" at 4. A drive with nothing or a second
    /// slash behind it is not found, and both indexes are then zero.
    /// </summary>
    [Theory]
    [InlineData("/C:/x", true, 1, 4)]
    [InlineData("C:/x", true, 0, 3)]
    [InlineData("C:/", false, 0, 0)]
    [InlineData("C://x", false, 0, 0)]
    [InlineData("/abcdefghijk:/x", false, 0, 0)]
    public void ContainsWindowsDrive_finds_the_drive(string text, bool found, int start, int next)
    {
        Assert.Equal(found, Kvw.Files.MakeFileUrl.ContainsWindowsDrive(text, out var s, out var n));
        Assert.Equal(start, s);
        Assert.Equal(next, n);
    }

    [Fact]
    public void Uri_file_system_tests_and_deletes_only_local_files()
    {
        using var capture = new LogCapture();
        using var dir = new TempFolder();
        var path = dir.Write("a.txt", [1]);
        Assert.True(UriFileSystem.Exists("file://" + path));
        Assert.True(UriFileSystem.Exists(path));
        Assert.False(UriFileSystem.Exists("fpk://0:/a.txt"));
        // The text after the scheme is the path of a real file, but the scheme decides: the call
        // only warns. The delete with a file URL below is the one that removes it.
        UriFileSystem.Delete("fpk://0:/" + path);
        Assert.True(capture.Contains(LogLevel.Warning, "unsupported scheme, path = fpk://0:/" + path));
        UriFileSystem.Delete("file://" + path);
        Assert.False(File.Exists(path));
        // Deleting a file that is already gone warns and does not throw.
        UriFileSystem.Delete(path);
        Assert.True(capture.Contains(LogLevel.Warning, "no file, path = " + path));
    }
}

/// <summary>
/// Joins the mount collection because it redirects the static assets path and expansion file.
/// </summary>
[Collection(nameof(MountCollection))]
public class ExpansionFileTests
{
    [Fact]
    public void Expansion_file_assets_are_asked_with_the_assets_prefix()
    {
        using var dir = new TempFolder();
        var obb = dir.File("main.obb");
        // An expansion file is read as a zip archive. The block closes it before any read, since
        // the zip directory is written only on closing.
        using (var zip = ZipFile.Open(obb, ZipArchiveMode.Create))
        {
            using var s = zip.CreateEntry("assets/sfx/a.ogg").Open();
            s.Write([8, 9]);
        }
        var saved = AndroidAssetAccessor.ExpansionFile;
        AndroidAssetAccessor.ExpansionFile = obb;
        // Pointing the assets path into the archive is what makes HasObb true and sends reads to
        // the expansion file.
        JARFile.PackagedAssetsPath = "jar:file://" + obb + "!/assets";
        try
        {
            Assert.True(JARFile.HasObb);
            var location = "jar:file://" + obb + "!/assets/sfx/a.ogg";
            Assert.Equal([8, 9], VirtualFileSystem.LoadFileBytesFromUri(location));
            Assert.True(VirtualFileSystem.FileExists(location));
            // Inside an expansion file the entry is asked for with its "assets/" prefix, as it is
            // named in the zip. Package assets are asked for without it.
            Assert.Contains("ReadAssetFromObb(assets/sfx/a.ogg)", AndroidAssetAccessor.Calls);
            Assert.Contains("CheckFileExistsObb(assets/sfx/a.ogg)", AndroidAssetAccessor.Calls);
            Assert.Throws<FileNotFoundException>(() => VirtualFileSystem.LoadFileBytesFromUri("jar:file://" + obb + "!/assets/none"));
        }
        finally
        {
            // Clearing the path makes JARFile work it out again on its next use, so later tests do
            // not look for the deleted archive.
            JARFile.PackagedAssetsPath = null;
            AndroidAssetAccessor.ExpansionFile = saved;
        }
    }
}
