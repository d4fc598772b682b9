/*
 * Takes the static PatchManager facade through a check, a patch and a failing check against the
 * local patch server. PatchRig lends only its server, tree and frame loop; its own PatchSystem
 * stays idle. Server URL and remote root are set before Initialize, and the patch works from the
 * list the check leaves behind.
 */
using Kvw.Engine;
using Kvw.Peers;
using Vantor.Foundation.Patch;

namespace Kvw.Game.Tests.files.patch;

[Collection(nameof(PathHelperCollection))]
public class PatchManagerTests
{
    [Fact]
    public async Task The_facade_builds_the_remote_root_and_tracks_success_with_its_own_handlers()
    {
        await using var rig = await PatchRig.StartAsync();
        var file = new TreeFile("a/b.bin", [1, 2, 3, 4, 5]);
        rig.Publish([file]);
        PatchManager.FileServerUrl = rig.Server.BaseUrl.TrimEnd('/');
        PatchManager.RemoteRoot = PatchRig.RemoteRoot;
        PatchManager.Initialize();
        // The entry is upper case and the file lower case, so keep.me survives the scan only if
        // matching ignores case.
        PatchManager.AddExcludeList("KEEP.ME");
        rig.Tree.Write("keep.me", [9]);
        Assert.Equal(rig.Server.BaseUrl + PatchRig.RemoteRoot + "/", PatchManager.FullRemotePath);
        Assert.Equal(PatchManager.FullRemotePath, PatchManager.WebDownloader.RemoteRootPath);
        Assert.True(PatchManager.IsFirstTimePatch);

        rig.Host.World.MakeCurrent();
        rig.RunWhile(IsRunning(PatchManager.StartCheckPatchList(true)));
        Assert.True(PatchManager.Success);
        Assert.True(PatchManager.IsPatchRequired);
        Assert.Equal(5, PatchManager.PatchSize);
        Assert.Equal(["a/b.bin"], PatchManager.PatchEntries);
        Assert.Equal(5, PatchManager.GetPatchEntry("a/b.bin")!.FileSize);
        rig.RunWhile(IsRunning(PatchManager.StartPatch()));
        Assert.True(PatchManager.Success);
        Assert.False(PatchManager.IsFirstTimePatch);
        Assert.Equal([9], rig.Tree.Read("keep.me"));

        // An error through the manager's own handler clears the flag.
        rig.Server.Remove(PatchRig.RemoteRoot + "/patch_new.csv.lz4");
        // The plain patch_new.csv is still published, so the missing ".lz4" form alone must fail
        // the check.
        rig.RunWhile(IsRunning(PatchManager.StartCheckPatchList(false)));
        Assert.False(PatchManager.Success);
        PatchManager.Clear();
        Assert.Empty(PatchManager.PatchEntries);
    }

    /// <summary>
    /// Returns a delegate so that the frame loop asks again on each pass.
    /// </summary>
    private static Func<bool> IsRunning(Routine? task) => () => PatchTaskManager.IsRunning(task);
}
