/*
 * Checks how the patcher copies the files listed in an install pack to local storage. Each test
 * starts a patcher rig, writes a list with its files, and drives the copy one frame at a time on
 * the patch task manager. Progress per frame is measured by counting log messages that start with
 * "INSTALL ", so the tests depend on that wording. The assertions then compare group sizes,
 * reported progress, warnings and the files on disk.
 */
using System.Text;
using Kvw.Engine;
using Vantor.Foundation.Patch;

namespace Kvw.Game.Tests.files.patch;

[Collection(nameof(PathHelperCollection))]
public class InstallPackTests
{
    /// <summary>
    /// Counts attempts, not successes: "INSTALL FAIL ..." has the same prefix and is included.
    /// </summary>
    private static int Installed(LogCapture log) => log.Entries.Count(e => e.Message.StartsWith("INSTALL ", StringComparison.Ordinal));

    // Runs the copy on the patch task host a frame at a time; the copies each frame finished.
    private static List<int> RunCopy(PatcherRig rig, LogCapture log, bool overwrite)
    {
        rig.Host.World.MakeCurrent();
        Vantor.Foundation.Patch.PathHelper.DocumentSubPath = "/res";
        var task = PatchTaskManager.Instance.AddTask(rig.Patcher.InstallPack(overwrite));
        var perFrame = new List<int>();
        // One log can serve several runs, so counting starts from what is already there.
        var seen = Installed(log);
        for (var frame = 0; PatchTaskManager.IsRunning(task); frame++)
        {
            // Stops a copy that never ends from hanging the test run.
            Assert.True(frame < 100, "the copy did not end");
            rig.Host.RunFrame();
            var now = Installed(log);
            // Frames without a copy are left out, so the result lists group sizes and not the
            // number of frames.
            if (now != seen)
                perFrame.Add(now - seen);
            seen = now;
        }
        return perFrame;
    }

    [Fact]
    public async Task Seventy_entries_copy_in_groups_of_32_and_skipped_entries_still_advance_the_progress()
    {
        await using var rig = await PatcherRig.StartAsync();
        using var log = new LogCapture();
        // Lines starting with # or . are skipped. Their files are still put in the pack, so a
        // missing local copy proves the skip and not a missing source.
        var lines = new List<string> { "#InstallPack/android/res/comment.txt", ".InstallPack/android/res/hidden.txt" };
        var files = new Dictionary<string, byte[]> { ["res/comment.txt"] = [1], ["res/hidden.txt"] = [2] };
        for (var i = 0; i < 70; i++)
        {
            lines.Add("InstallPack/android/res/f/" + i + ".bin");
            files["res/f/" + i + ".bin"] = Encoding.UTF8.GetBytes("file " + i);
        }
        PatcherRig.WritePack(lines, files);

        // 70 real entries give 32 + 32 + 6; the two skipped lines take no place in a group.
        Assert.Equal([32, 32, 6], RunCopy(rig, log, overwrite: true));
        // Progress counts lines, 70 + 2 = 72. The first report, 1/72, belongs to the skipped
        // comment line.
        Assert.Equal(72, rig.Reporter.Progress.Count);
        Assert.Equal(1f / 72, rig.Reporter.Progress[0]);
        Assert.Equal(1f, rig.Reporter.Progress[^1]);
        Assert.Equal(["Installing"], rig.Reporter.Events);
        Assert.Equal("file 69"u8.ToArray(), PatcherRig.ReadLocal("f/69.bin"));
        Assert.Null(PatcherRig.ReadLocal("comment.txt"));
        Assert.Null(PatcherRig.ReadLocal("hidden.txt"));

        // Without overwrite every present file is left alone.
        File.WriteAllBytes(PatcherRig.Local("f/3.bin"), [7]);
        File.Delete(PatcherRig.Local("f/4.bin"));
        // Only the deleted f/4.bin is copied. The altered f/3.bin keeps its 7, so presence decides
        // and not content.
        Assert.Equal([1], RunCopy(rig, log, overwrite: false));
        Assert.Equal([7], PatcherRig.ReadLocal("f/3.bin"));
        Assert.Equal("file 4"u8.ToArray(), PatcherRig.ReadLocal("f/4.bin"));
    }

    [Fact]
    public async Task A_missing_list_copies_nothing_and_unsafe_or_missing_entries_are_only_logged()
    {
        await using var rig = await PatcherRig.StartAsync();
        using var log = new LogCapture();
        Assert.Empty(RunCopy(rig, log, overwrite: true));
        Assert.True(log.Contains(LogLevel.Warning, "InstallPack Load Error: "));

        var escaped = Path.Combine(PathHelper.DocumentRootPath, "..", "escaped.txt");
        PatcherRig.WritePack(["InstallPack/android/../../../../escaped.txt", "/etc/hostname", "InstallPack/android/res/gone.txt", "InstallPack/android/res/ok.txt"],
            new Dictionary<string, byte[]> { ["res/ok.txt"] = [1] });
        // Two attempts are logged, the failed gone.txt and the copied ok.txt. The two refused
        // entries log a warning without the INSTALL prefix, and neither they nor the failure stop
        // the entries after them.
        Assert.Equal([2], RunCopy(rig, log, overwrite: true));
        Assert.True(log.Contains(LogLevel.Warning, "InstallPack: entry refused, InstallPack/android/../../../../escaped.txt"));
        Assert.True(log.Contains(LogLevel.Warning, "InstallPack: entry refused, /etc/hostname"));
        Assert.Contains(log.Entries, e => e.Message == "INSTALL FAIL " + Application.StreamingAssetsPath.Replace('\\', '/') + "/InstallPack/android/res/gone.txt");
        Assert.False(File.Exists(escaped));
        Assert.Equal([1], PatcherRig.ReadLocal("ok.txt"));
    }
}
