using Kvw.Data;
using Kvw.Game.Tests.files.loader;
using Vantor.Foundation.Patch;

namespace Kvw.Game.Tests.data;

[Collection(nameof(LoaderCollection))]
public class DiscInfoTests
{
    [Fact]
    public void The_preview_path_lies_under_the_song_files_root()
    {
        using var loader = new LoaderFixture();
        var disc = new DiscInfo { song = new Song { Name = "abc" } };
        Assert.Equal(4, disc.PathType);
        Assert.StartsWith(PathHelper.DocumentRootPath + "/", disc.PreviewPath);
        Assert.EndsWith("preview/abc.p.opus", disc.PreviewPath);
    }
}
