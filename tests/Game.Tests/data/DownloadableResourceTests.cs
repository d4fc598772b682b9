/*
 * Checks how DownloadableResource picks a file name from the extensions of its kind and how long
 * it holds on to that choice. Each test gets its own temporary root with a disc folder, made in
 * the constructor and removed with its content in Dispose.
 */
using Kvw.Files.Downloads;

namespace Kvw.Game.Tests.data;

/// <summary>The installed name of a song file follows the extension that is there when first asked, until an uninstall.</summary>
public sealed class DownloadableResourceTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "dlr-" + Guid.NewGuid().ToString("N"));

    public DownloadableResourceTests() => Directory.CreateDirectory(Path.Combine(root, "disc"));

    public void Dispose() => Directory.Delete(root, recursive: true);

    private DownloadableResource Resource(DownloadableResource.ResourceType type) => new(() => "abc", type, root, "disc/");

    private void Install(string file) => File.WriteAllBytes(Path.Combine(root, "disc", file), [1]);

    [Fact]
    public void With_nothing_installed_each_kind_names_its_last_extension()
    {
        Assert.Equal("abc.fpk", Resource(DownloadableResource.ResourceType.Fpk).FileName);
        var video = Resource(DownloadableResource.ResourceType.Bga);
        Assert.Equal("abc.webm", video.FileName);
        Assert.Equal("disc/abc.webm", video.InstalledRelativePath);
        Assert.Equal(root + "/disc/abc.webm", video.InstalledAbsolutePath);
        Assert.Equal("file://" + root + "/disc/abc.webm", video.InstalledAbsolutePathUri);
        Assert.False(video.Installed);
        Assert.Equal("abc.png", Resource(DownloadableResource.ResourceType.FullEyecatch).FileName);
    }

    [Fact]
    public void An_installed_first_extension_wins_and_the_name_holds_until_an_uninstall()
    {
        Install("abc.mp4");
        Install("abc.webm");
        var both = Resource(DownloadableResource.ResourceType.Bga);
        Assert.Equal("abc.mp4", both.FileName);
        // Deletes only the chosen .mp4 and drops the remembered name, so the next read looks at
        // the disk again and finds the .webm.
        both.Uninstall();
        Assert.False(File.Exists(Path.Combine(root, "disc", "abc.mp4")));
        Assert.Equal("abc.webm", both.FileName);
        Assert.True(both.Installed);

        File.Delete(Path.Combine(root, "disc", "abc.webm"));
        var late = Resource(DownloadableResource.ResourceType.Bga);
        // This first read fixes the fallback name. The .mp4 written next is ignored, and Installed
        // stays false because it looks for the .webm.
        Assert.Equal("abc.webm", late.FileName);
        Install("abc.mp4");
        Assert.Equal("abc.webm", late.FileName);
        Assert.False(late.Installed);
        // There is no .webm to delete, but the remembered name is dropped all the same, and the
        // .mp4 is found.
        late.Uninstall();
        Assert.Equal("abc.mp4", late.FileName);
        Assert.True(late.Installed);
    }
}
