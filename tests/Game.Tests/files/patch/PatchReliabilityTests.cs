using System.Security.Cryptography;
using System.Text;
using Kvw.Peers;
using Vantor.Foundation.Patch;

namespace Kvw.Game.Tests.files.patch;

/// <summary>
/// A patch run interrupted at seeded random points (a connection dropped mid-file, the process stopped
/// between file steps) must leave every file whole, old or new, and the next run must finish the job.
/// </summary>
[Collection(nameof(PathHelperCollection))]
public class PatchReliabilityTests
{
    private sealed class Killed : Exception
    {
    }

    private static byte[] Content(Random random, int length)
    {
        var data = new byte[length];
        random.NextBytes(data);
        return data;
    }

    [Fact]
    public async Task Fifty_interruptions_leave_old_or_new_files_and_the_next_run_completes()
    {
        await using var rig = await PatchRig.StartAsync();
        for (var seed = 0; seed < 50; seed++)
        {
            var random = new Random(seed);
            // Old version: ten files; the new one changes six (three keep their length), drops two, adds three.
            var old = Enumerable.Range(0, 10).Select(i => new TreeFile("d" + (i % 3) + "/file" + i + ".bin", Content(random, random.Next(200, 3000)), Compressed: i % 3 == 0)).ToList();
            var fresh = new List<TreeFile>();
            for (var i = 0; i < 8; i++)
            {
                var f = old[i];
                fresh.Add(i switch
                {
                    < 3 => f with { Content = Content(random, f.Content.Length) },
                    < 6 => f with { Content = Content(random, random.Next(200, 3000)) },
                    _ => f,
                });
            }
            for (var i = 0; i < 3; i++)
                fresh.Add(new TreeFile("new/added" + i + ".bin", Content(random, random.Next(200, 3000)), Compressed: i == 1));

            // Each seed starts from a clean tree.
            foreach (var folder in Directory.GetDirectories(rig.Tree.Root))
                Directory.Delete(folder, recursive: true);
            foreach (var file in Directory.GetFiles(rig.Tree.Root))
                File.Delete(file);
            rig.Install(old);
            var manifest = rig.Publish(fresh);
            rig.Server.ClearFaults();
            rig.NewProcess();

            // One connection dropped mid-file for some seeds, for good for others; and a stop at a random file step.
            var victim = fresh[random.Next(0, 6)];
            var victimUrl = PatchRig.RemoteRoot + "/" + victim.Path + (victim.Compressed ? ".lz4" : "");
            if (seed % 3 != 2)
                rig.Server.Fail(victimUrl, new PatchFault(PatchFaultKind.CutShort, Times: seed % 3 == 0 ? 1 : int.MaxValue, CutAfter: random.Next(1, 150)));
            var killAt = seed % 3 == 1 ? -1 : random.Next(0, 14);
            var points = 0;
            var killed = false;
            PatchSystem.InterruptionPoint = _ =>
            {
                if (points++ != killAt)
                    return;
                killed = true;
                PatchTaskManager.Instance.StopAll();
                throw new Killed();
            };
            try
            {
                rig.CheckAndPatch(scan: false);
            }
            finally
            {
                PatchSystem.InterruptionPoint = null;
            }
            Assert.True(killed || rig.Errors.Count > 0 || rig.Successes == 1, "seed " + seed + ": the run neither ended nor was stopped");

            // Every file is whole: its old version, its new version, or (when added or removed) absent.
            foreach (var path in old.Concat(fresh).Select(f => f.Path).Distinct())
            {
                var bytes = rig.Tree.Read(path);
                var before = old.Find(f => f.Path == path)?.Content;
                var after = fresh.Find(f => f.Path == path)?.Content;
                Assert.True((bytes == null && (before == null || after == null))
                    || (before != null && bytes.AsSpan().SequenceEqual(before))
                    || (after != null && bytes.AsSpan().SequenceEqual(after)),
                    "seed " + seed + ": " + path + " is neither its old nor its new version");
            }
            var local = rig.Tree.Read("patch_new.csv");
            Assert.NotNull(local);

            // The next start completes the tree.
            rig.Server.ClearFaults();
            rig.NewProcess();
            rig.CheckAndPatch(scan: rig.System.IsFirstTimePatch);
            Assert.True(rig.Errors.Count == 0, "seed " + seed + ": second run failed with " + string.Join(", ", rig.Errors));
            foreach (var f in fresh)
                Assert.True(rig.Tree.Read(f.Path).AsSpan().SequenceEqual(f.Content), "seed " + seed + ": " + f.Path + " does not match the manifest");
            foreach (var f in old.Skip(8))
                Assert.Null(rig.Tree.Read(f.Path));
            Assert.Equal(manifest, Encoding.UTF8.GetString(rig.Tree.Read("patch_new.csv")!));
            foreach (var f in fresh)
                Assert.Equal(Convert.ToHexStringLower(MD5.HashData(rig.Tree.Read(f.Path)!)), rig.System.GetPatchEntry(f.Path)!.Checksum!.ToString());
        }
    }
}
