/*
 * Checks how OwnedFolders deletes a folder tree and how its sweep tells abandoned folders from
 * those still in use. Both tests work inside a temporary folder with real files, links and locks.
 * The sweep goes by a folder's owner file, by the process number in its name, or by its age.
 */
using System.Globalization;

namespace Kvw.Engine.Tests.Core;

public class ApplicationRootTests
{
    [Fact]
    public void A_removed_tree_takes_nested_folders_read_only_files_and_links_but_not_what_a_link_points_to()
    {
        using var dir = new TempDir();
        var outside = Directory.CreateDirectory(Path.Combine(dir.Path, "outside")).FullName;
        File.WriteAllText(Path.Combine(outside, "kept.txt"), "x");
        // Steps back up from b over a to the top of the tree, whose full path is what gets
        // deleted.
        var tree = Directory.CreateDirectory(Path.Combine(dir.Path, "tree", "a", "b")).Parent!.Parent!.FullName;
        File.WriteAllText(Path.Combine(tree, "a", "b", "deep.txt"), "x");
        var locked = Path.Combine(tree, "a", "locked.txt");
        File.WriteAllText(locked, "x");
        // A read-only file can refuse deletion on some systems, so the attribute must not stop the
        // removal.
        File.SetAttributes(locked, FileAttributes.ReadOnly);
        Directory.CreateDirectory(Path.Combine(tree, "empty"));
        // Following this link would delete the outside folder's content; only the link itself may
        // go.
        Directory.CreateSymbolicLink(Path.Combine(tree, "to-folder"), outside);
        File.CreateSymbolicLink(Path.Combine(tree, "to-file"), Path.Combine(outside, "kept.txt"));

        OwnedFolders.DeleteTree(tree);

        Assert.False(Directory.Exists(tree));
        Assert.True(File.Exists(Path.Combine(outside, "kept.txt")));
        Assert.Throws<DirectoryNotFoundException>(() => OwnedFolders.DeleteTree(tree));
    }

    [Fact]
    public void A_sweep_removes_the_folders_whose_process_is_gone_and_keeps_the_held_ones_and_strangers()
    {
        using var dir = new TempDir();
        const string prefix = "kvw-test-";
        string Folder(string suffix) => Directory.CreateDirectory(Path.Combine(dir.Path, prefix + suffix)).FullName;

        var mine = OwnedFolders.Create(dir.Path, prefix);
        Assert.True(File.Exists(Path.Combine(mine, OwnedFolders.OwnerFile)));
        // Held by another live process: its owner file is locked.
        var held = Folder("1-held");
        using var holder = new FileStream(Path.Combine(held, OwnedFolders.OwnerFile), FileMode.Create, FileAccess.ReadWrite, FileShare.None);
        // Its process was killed: the lock went with it.
        var killed = Folder("2-killed");
        File.WriteAllText(Path.Combine(killed, OwnedFolders.OwnerFile), string.Empty);
        File.WriteAllText(Path.Combine(killed, "player.log"), "x");
        // No owner file here, so the process number in the name decides: int.MaxValue stands for a
        // process that is not running.
        var deadPid = Folder(int.MaxValue.ToString(CultureInfo.InvariantCulture));
        // This test's own process number, which is surely running, so the folder stays although it
        // has no owner file.
        var livePid = Folder(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-old");
        // A random name holds no process number, so age decides: the day-old folder goes and the
        // new one stays.
        var oldRandom = Folder("abcd1234.xyz");
        Directory.SetLastWriteTimeUtc(oldRandom, DateTime.UtcNow - TimeSpan.FromDays(1));
        var newRandom = Folder("efgh5678.xyz");
        // As old as the removed one, but its name is of another form, so the shared prefix alone
        // must not condemn it.
        var stranger = Folder("out-abcd1234");
        Directory.SetLastWriteTimeUtc(stranger, DateTime.UtcNow - TimeSpan.FromDays(1));

        OwnedFolders.Sweep(dir.Path, prefix);

        // Both lists are sorted the same way, as the order in which directories are listed is not
        // fixed.
        Assert.Equal(
            new[] { held, livePid, mine, newRandom, stranger }.Select(Path.GetFileName).Order(StringComparer.Ordinal),
            Directory.GetDirectories(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Remove works on the folder this process itself owns, which the sweep left alone.
        OwnedFolders.Remove(mine);
        Assert.False(Directory.Exists(mine));
    }
}
