/*
 * Runs the Patcher from start to end against a local patch server, mostly with a small install
 * pack, and checks the reporter's events, the files on disk and the requests the server saw. A
 * test publishes a manifest and calls Run; NewProcess then replaces the world, driver and reporter
 * but keeps the disk and the settings, so a later start meets what an earlier one left. The rig
 * changes static paths and settings, so these tests share a collection, which keeps them from
 * running in parallel.
 */
using System.Text;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Peers;
using Kvw.Shell;
using KVW.Data;
using Vantor.Foundation.Patch;
using M = KVW.Data.PatchProgressMessageType;

namespace Kvw.Game.Tests.files.patch;

[Collection(nameof(PathHelperCollection))]
public class PatcherTests
{
    private static readonly byte[] PackA = Encoding.UTF8.GetBytes("id,name\n1,one\n");
    private static readonly byte[] PackC = Encoding.UTF8.GetBytes("c");
    /// <summary>
    /// Its seven bytes are the "ask 7" in the expected events: the pack lacks this file, so it has
    /// to be downloaded.
    /// </summary>
    private static readonly byte[] ServerB = [1, 2, 3, 4, 5, 6, 7];

    private static readonly byte[] PackX = Encoding.UTF8.GetBytes("outside the patch tree");

    /// <summary>
    /// Lies beside the "/res" tree, so the manifest does not cover it and only the install pack can
    /// bring it back.
    /// </summary>
    private static string Outside => PathHelper.DocumentRootPath + "/other/x.txt";

    /// <summary>
    /// The list lines carry the "InstallPack/android/" prefix, while the dictionary keys are
    /// relative to the pack's android folder, where WritePack puts the files.
    /// </summary>
    private static void WriteStandardPack() =>
        PatcherRig.WritePack(["InstallPack/android/res/a.csv", "InstallPack/android/res/sub/c.txt", "InstallPack/android/other/x.txt"],
            new Dictionary<string, byte[]> { ["res/a.csv"] = PackA, ["res/sub/c.txt"] = PackC, ["other/x.txt"] = PackX });

    [Fact]
    public async Task A_first_start_installs_and_patches_the_same_version_only_checks_and_a_new_version_takes_the_full_path()
    {
        await using var rig = await PatcherRig.StartAsync();
        using var log = new LogCapture();
        WriteStandardPack();
        rig.Publish([new TreeFile("a.csv", PackA), new TreeFile("sub/c.txt", PackC), new TreeFile("b.bin", ServerB)]);
        // A marker value: the run must replace it with the server root, because the server path
        // given to it ends in "/patch".
        GameDefine.FileServerUrl = "unchanged";

        rig.Run();
        // "Installing" before the check is the full copy of the pack. A run that has something to
        // patch does not report it a second time.
        Assert.Equal(["CheckingVersion", "Installing", "ask 7", "UpdatingResource", "success", "UpdateComplete", "LoadingResource", "complete"], rig.Reporter.Events);
        Assert.Equal(rig.Server.BaseUrl, GameDefine.FileServerUrl);
        Assert.Equal("/res", PathHelper.DocumentSubPath);
        Assert.Equal(rig.Server.BaseUrl + "patch/phone_new/7/android/", PatchManager.FullRemotePath);
        Assert.Equal(1f, rig.Reporter.Progress[^1]);
        Assert.Equal(PackA, PatcherRig.ReadLocal("a.csv"));
        Assert.Equal(ServerB, PatcherRig.ReadLocal("b.bin"));
        // The pack's files matched the server, so only the missing one was fetched.
        Assert.Equal(0, rig.Server.CountRequests(rig.RemoteRoot + "/a.csv"));
        // Bundle version, a plus sign and the version code, as the rig set them: "1.3.5" and 42.
        Assert.Equal("1.3.5+42"u8.ToArray(), PatcherRig.ReadLocal("Version.dat"));
        Assert.True(File.Exists(PatcherRig.Local("patch_new.csv")));
        Assert.Contains(log.Entries, e => e.Message == "INSTALL " + PatcherRig.PackFolder.Replace('\\', '/') + "/android/res/a.csv => " + PatcherRig.Local("a.csv"));

        // Same version, manifest present: no copy before the check; afterwards only missing files come back.
        var edited = Encoding.UTF8.GetBytes("id,name\n1,two\n");
        // The edit keeps the length at 14 bytes and stays in place only if this start neither
        // recopies the pack nor repairs the file from the server.
        File.WriteAllBytes(PatcherRig.Local("a.csv"), edited);
        Assert.Equal(PackX, File.ReadAllBytes(Outside));
        File.Delete(Outside);
        rig.NewProcess();
        rig.Run();
        // Here the single "Installing" follows the check: it fills in missing pack files, which
        // restores x.txt and leaves the edited a.csv alone.
        Assert.Equal(["CheckingVersion", "Installing", "LatestVersion", "LoadingResource", "LoadingResource", "complete"], rig.Reporter.Events);
        Assert.Equal(edited, PatcherRig.ReadLocal("a.csv"));
        Assert.Equal(PackX, File.ReadAllBytes(Outside));

        // A new version code: the pack is copied over what is there and the tree is scanned.
        KVWSettings.VersionCode = 43;
        rig.NewProcess();
        rig.Run();
        // Both copies show up: the full one before the check, then the one for missing files after
        // a check that found nothing to patch.
        Assert.Equal(["CheckingVersion", "Installing", "Installing", "LatestVersion", "LoadingResource", "LoadingResource", "complete"], rig.Reporter.Events);
        Assert.Equal(PackA, PatcherRig.ReadLocal("a.csv"));
        Assert.Equal("1.3.5+43"u8.ToArray(), PatcherRig.ReadLocal("Version.dat"));
    }

    [Fact]
    public async Task A_first_start_whose_scan_matches_writes_no_manifest_so_the_next_start_is_full_again()
    {
        await using var rig = await PatcherRig.StartAsync();
        WriteStandardPack();
        // A server path without "/patch" leaves the file server alone.
        rig.Publish([new TreeFile("a.csv", PackA), new TreeFile("sub/c.txt", PackC)], "phone_new/7/android");
        GameDefine.FileServerUrl = "unchanged";
        var serverPath = rig.Server.BaseUrl.TrimEnd('/');

        // Nothing is downloaded, so no local manifest is written, and the second pass must repeat
        // the first event for event. NewProcess gives each pass an empty reporter.
        for (var start = 0; start < 2; start++)
        {
            rig.NewProcess();
            rig.Run(serverPath);
            Assert.Equal(["CheckingVersion", "Installing", "Installing", "LatestVersion", "LoadingResource", "LoadingResource", "complete"], rig.Reporter.Events);
            Assert.False(File.Exists(PatcherRig.Local("patch_new.csv")));
        }
        Assert.Equal("unchanged", GameDefine.FileServerUrl);
        Assert.Equal(serverPath + "/phone_new/7/android/", PatchManager.FullRemotePath);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_download_waits_for_the_players_answer_and_a_refusal_quits_with_nothing_fetched(bool accept)
    {
        await using var rig = await PatcherRig.StartAsync();
        WriteStandardPack();
        rig.Publish([new TreeFile("a.csv", PackA), new TreeFile("b.bin", ServerB)]);
        // With no answer set, the reporter stores the callback and the run stays at the question.
        rig.Reporter.Answer = null;

        // The until condition is what ends this loop, since the routine is still running while it
        // waits for the answer.
        rig.Run(until: () => rig.Reporter.PendingAnswer != null);
        // Thirty further frames show that the wait does not run out and that no download starts
        // behind the question.
        for (var i = 0; i < 30; i++)
            rig.Host.RunFrame();
        Assert.True(PatchTaskManager.IsRunning(rig.Patcher.Process));
        Assert.Equal([7L], rig.Reporter.Asked);
        Assert.Equal(0, rig.Server.CountRequests(rig.RemoteRoot + "/b.bin"));

        rig.Reporter.PendingAnswer!(accept);
        // Both answers end the routine; a refusal also asks the world to quit.
        rig.RunWhile(() => PatchTaskManager.IsRunning(rig.Patcher.Process));
        Assert.Equal(accept, rig.Reporter.Completed);
        Assert.Equal(!accept, rig.Host.World.IsQuitRequested);
        Assert.Equal(accept ? 1 : 0, rig.Server.CountRequests(rig.RemoteRoot + "/b.bin"));
        Assert.Equal(accept ? ServerB : null, PatcherRig.ReadLocal("b.bin"));
    }

    [Fact]
    public async Task Only_deletions_patch_without_asking()
    {
        await using var rig = await PatcherRig.StartAsync();
        WriteStandardPack();
        rig.Publish([new TreeFile("a.csv", PackA), new TreeFile("b.bin", ServerB)]);
        rig.Run();
        Assert.True(rig.Reporter.Completed);

        // Publish only adds or replaces files on the server, so the dropped one has to be removed
        // separately.
        rig.Server.Remove(rig.RemoteRoot + "/b.bin");
        rig.Publish([new TreeFile("a.csv", PackA)]);
        rig.NewProcess();
        rig.Run();
        // The reporter is new since the first run, so its question about the seven bytes of b.bin
        // is not counted here. This run has nothing to download and therefore nothing to ask.
        Assert.Empty(rig.Reporter.Asked);
        Assert.Equal(["CheckingVersion", "UpdatingResource", "success", "UpdateComplete", "LoadingResource", "complete"], rig.Reporter.Events);
        Assert.Null(PatcherRig.ReadLocal("b.bin"));
    }

    [Fact]
    public async Task A_failed_check_reports_its_error_once_more_and_a_failed_patch_ends_the_run_without_vouching_for_the_files()
    {
        await using var rig = await PatcherRig.StartAsync();
        using var log = new LogCapture();
        WriteStandardPack();

        // No manifest on the server: every engine error at once, the last once more, no completion.
        rig.Run();
        Assert.NotEmpty(rig.Reporter.Errors);
        // The closing report repeats the last engine error, so the list holds at least two
        // entries.
        Assert.Equal(rig.Reporter.Errors[^2], rig.Reporter.Errors[^1]);
        Assert.Equal("error " + rig.Reporter.Errors[^1], rig.Reporter.Events[^1]);
        Assert.DoesNotContain("complete", rig.Reporter.Events);
        // Each engine error is logged once and the closing repeat is not, hence one less than the
        // reported count.
        Assert.Equal(rig.Reporter.Errors.Count - 1, log.Entries.Count(e => e.Message == "Patch Error"));

        // A patch that fails ends the run, and the version file is left for the next start to distrust.
        rig.Publish([new TreeFile("a.csv", PackA), new TreeFile("b.bin", ServerB)]);
        rig.Server.Fail(rig.RemoteRoot + "/b.bin", new PatchFault(PatchFaultKind.NotFound));
        rig.NewProcess();
        rig.Run();
        // Unlike a failed check, a failed patch reports its error once, and neither "success" nor
        // "complete" follows.
        Assert.Equal(["CheckingVersion", "Installing", "ask 7", "UpdatingResource", "error NetworkError"], rig.Reporter.Events);
        Assert.Null(PatcherRig.ReadLocal("Version.dat"));

        rig.Server.ClearFaults();
        // Damages a file that the earlier start had installed. Without Version.dat the next start
        // copies the pack again, which repairs it.
        File.WriteAllBytes(PatcherRig.Local("a.csv"), [9, 9]);
        rig.NewProcess();
        rig.Run();
        // Still 7: a.csv came back from the pack. Had it needed a download, its 14 bytes would
        // have made the question 21.
        Assert.Equal(["CheckingVersion", "Installing", "ask 7", "UpdatingResource", "success", "UpdateComplete", "LoadingResource", "complete"], rig.Reporter.Events);
        Assert.Equal(PackA, PatcherRig.ReadLocal("a.csv"));
        Assert.Equal("1.3.5+42"u8.ToArray(), PatcherRig.ReadLocal("Version.dat"));
    }

    [Fact]
    public async Task The_fetched_manifests_atlases_register_with_their_toolkits_registry()
    {
        await using var rig = await PatcherRig.StartAsync();
        string[] older = ["d_nk_song", "d_bg"];
        foreach (var name in older)
            UIDlcSprite.UnregistDlcAtlas(name);
        UI3DlcSprite.UnregistDlcAtlas("d3_item");
        UI3DlcSprite.UnregistDlcAtlas("d3_sk0");
        // Registered beforehand under the sub-path "kept"; the manifest also lists d3_sk0, and the
        // run must not replace this entry.
        UI3DlcSprite.RegistDlcAtlas("d3_sk0", 0, "kept", UI3DlcSprite.MANAGE_TYPE.Managed, null);
        // Covers "d_" names for UIDlcSprite, "d3_" names for UI3DlcSprite, an upper-case
        // extension, a .png sharing an atlas name, and x_other, whose prefix fits neither
        // registry.
        rig.Publish([
            new TreeFile("dlc/d_nk_song.marl3d", [1]), new TreeFile("d3_item.marl3d", [2]), new TreeFile("ui/d_bg.MARL3D", [3]),
            new TreeFile("ui/d_bg.png", [4]), new TreeFile("ui/d3_sk0.marl3d", [5]), new TreeFile("ui/x_other.marl3d", [6]),
        ]);
        try
        {
            rig.Run();
            Assert.True(rig.Reporter.Completed);
            var nk = UIDlcSprite.Map["d_nk_song"].dlcData!;
            var bg = UIDlcSprite.Map["d_bg"].dlcData!;
            var item = UI3DlcSprite.Map["d3_item"].dlcData!;
            // The sub-path is the manifest path with "res/" in front, in its original case. The
            // "d_nk_" name gives Unmanaged, while d_bg below gives DynamicManaged.
            Assert.Equal((UIDlcSprite.MANAGE_TYPE.Unmanaged, 1, "res/dlc/d_nk_song.marl3d"), (nk.ManagedType, nk.NativePathType, nk.SubPath));
            Assert.Equal((UIDlcSprite.MANAGE_TYPE.DynamicManaged, 1, "res/ui/d_bg.MARL3D"), (bg.ManagedType, bg.NativePathType, bg.SubPath));
            Assert.Equal((UI3DlcSprite.MANAGE_TYPE.Managed, 1, "res/d3_item.marl3d", null), (item.ManagedType, item.NativePathType, item.SubPath, item.Bundle));
            Assert.Equal("kept", UI3DlcSprite.Map["d3_sk0"].dlcData!.SubPath);
            Assert.False(UIDlcSprite.Map.ContainsKey("x_other") || UI3DlcSprite.Map.ContainsKey("x_other"));
        }
        finally
        {
            // Disposing the rig does not touch the atlas maps, so the entries are removed here
            // even when an assertion fails.
            foreach (var name in older)
                UIDlcSprite.UnregistDlcAtlas(name);
            UI3DlcSprite.UnregistDlcAtlas("d3_item");
            UI3DlcSprite.UnregistDlcAtlas("d3_sk0");
        }
    }
}
