/*
 * Exercises saving, loading and deleting whole files through LocalStorage, with the stress on what
 * remains after an interrupted save. A companion file with the suffix ".back" takes part in this:
 * Load falls back to it when the main file is missing, and a finished save leaves none behind. The
 * tests work in temporary folders and compare the bytes on disk with what was given to Save.
 */
using Kvw.Engine;
using Kvw.Game.Tests.files;
using Vantor.Foundation;

namespace Kvw.Game.Tests.foundation.prefs;

public class LocalStorageTests
{
    /// <summary>
    /// Writing leaves the position at the end of the stream, so a Save that copied from the current
    /// position would write nothing.
    /// </summary>
    private static MemoryStream Bytes(params byte[] bytes)
    {
        var s = new MemoryStream();
        s.Write(bytes);
        return s;
    }

    /// <summary>
    /// Gives null when there is nothing to load. The storage is disposed before returning, so a
    /// test can save to the same path right after.
    /// </summary>
    private static byte[]? Read(string path)
    {
        using var storage = LocalStorage.Load(path);
        return storage == null ? null : storage.Reader!.ReadBytes(1000);
    }

    [Fact]
    public void Save_and_load_whole_files()
    {
        using var folder = new TempFolder();
        var path = folder.File("opt.bin");
        Assert.Null(LocalStorage.Load(path));
        var stream = Bytes(1, 2, 3, 4);
        // The position is moved on purpose: the file must still hold the four bytes from the
        // start.
        stream.Position = 2;
        Assert.True(LocalStorage.Save(path, stream));
        Assert.Equal([1, 2, 3, 4], File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".back"));

        // A leftover from an earlier save must neither block the next one nor outlive it.
        File.WriteAllBytes(path + ".back", [9, 9]);
        Assert.True(LocalStorage.Save(path, Bytes(5, 6)));
        Assert.Equal([5, 6], Read(path));
        Assert.False(File.Exists(path + ".back"));

        var storage = LocalStorage.Load(path)!;
        Assert.Equal(5, storage.Reader!.ReadByte());
        storage.Dispose();
        // Disposing twice is allowed, and afterwards the reader is null.
        storage.Dispose();
        Assert.True(storage.IsDispose);
        Assert.Null(storage.Reader);

        Assert.True(LocalStorage.Delete(path));
        Assert.False(LocalStorage.Delete(path));
    }

    [Theory]
    [InlineData("growable")]
    [InlineData("over an array")]
    [InlineData("read-only")]
    [InlineData("slice of an array")]
    [InlineData("visible slice")]
    public void Every_kind_of_memory_stream_is_saved_whole_from_its_start(string kind)
    {
        using var folder = new TempFolder();
        var path = folder.File("newitem.bin");
        // These differ in what they expose. GetBuffer throws on the streams whose array is not
        // publicly visible, and on the visible slice it returns all six bytes, so its offset and
        // length have to be respected. A zero from either end showing up in the file would reveal
        // a mistake.
        var stream = kind switch
        {
            "growable" => Bytes(1, 2, 3, 4),
            "over an array" => new MemoryStream(new byte[] { 1, 2, 3, 4 }),
            "read-only" => new MemoryStream(new byte[] { 1, 2, 3, 4 }, writable: false),
            "slice of an array" => new MemoryStream(new byte[] { 0, 1, 2, 3, 4, 0 }, 1, 4),
            _ => new MemoryStream(new byte[] { 0, 1, 2, 3, 4, 0 }, 1, 4, false, publiclyVisible: true),
        };
        stream.Position = 3;
        Assert.True(LocalStorage.Save(path, stream));
        Assert.Equal([1, 2, 3, 4], File.ReadAllBytes(path));
    }

    /// <summary>
    /// The old content survives a stop at the first three steps; from "done" on the new content is
    /// in place.
    /// </summary>
    [Theory]
    [InlineData("begin", new byte[] { 1, 2, 3, 4 })]
    [InlineData("write", new byte[] { 1, 2, 3, 4 })]
    [InlineData("rename", new byte[] { 1, 2, 3, 4 })]
    [InlineData("done", new byte[] { 7, 8, 9 })]
    public void An_interrupted_save_leaves_the_old_file_or_the_new_one_whole(string step, byte[] expected)
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        var path = folder.File("mycfg.bin");
        Assert.True(LocalStorage.Save(path, Bytes(1, 2, 3, 4)));
        var marker = "stopped at " + step + " " + Guid.NewGuid();
        // The stop is handed to this save alone, so no other save in the process can meet it.
        Assert.False(LocalStorage.Save(path, Bytes(7, 8, 9), s =>
        {
            if (s == step)
                throw new IOException(marker);
        }));
        Assert.True(log.Contains(LogLevel.Exception, marker));
        Assert.Equal(expected, Read(path));
        // The next save goes through over whatever the interruption left.
        Assert.True(LocalStorage.Save(path, Bytes(4, 4)));
        Assert.Equal([4, 4], Read(path));
    }

    [Fact]
    public void A_save_into_a_missing_folder_fails_with_a_warning_naming_the_path()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        var path = Path.Combine(folder.File("missing"), "opt.bin");
        // A missing folder is an expected failure: it gives false and a warning, not a logged
        // exception.
        Assert.False(LocalStorage.Save(path, Bytes(1)));
        Assert.True(log.Contains(LogLevel.Warning, "LocalStorage.Save: the folder of " + path + " does not exist"));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void A_lone_back_file_is_read_when_the_file_is_missing_and_deleted_with_it()
    {
        using var folder = new TempFolder();
        var path = folder.File("favorite.bin");
        // This is the state in which just the companion file is left, and Load must recover the
        // data from it.
        File.WriteAllBytes(path + ".back", [3, 1]);
        Assert.Equal([3, 1], Read(path));
        // Once both exist the main file wins.
        File.WriteAllBytes(path, [2]);
        Assert.Equal([2], Read(path));
        // Delete has to take the companion too, or the next Load would bring the old data back.
        Assert.True(LocalStorage.Delete(path));
        Assert.False(File.Exists(path + ".back"));
        Assert.Null(LocalStorage.Load(path));
    }
}
