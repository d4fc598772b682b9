namespace Kvw.Engine.Tests.Core;

public class ApplicationRootTests
{
    [Fact]
    public void A_process_root_left_by_an_ended_process_of_the_same_id_is_emptied_before_use()
    {
        using var dir = new TempDir();
        var root = Path.Combine(dir.Path, "kvw-data-4242");
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(root, "files")).FullName, "opt.bin"), "_first0");

        Assert.Equal(root, Application.ClaimProcessRoot(root));
        Assert.False(Directory.Exists(root));
        // A root never used is taken as it is.
        Assert.Equal(root, Application.ClaimProcessRoot(root));
    }
}
