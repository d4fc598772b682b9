/*
 * Steps the download routine by hand with a file: and a jar:file: address and checks that it ends
 * on its first step, without calling back and with a warning that names the address.
 */
using Kvw.CommonUi;
using Kvw.Engine;

namespace Kvw.Game.Tests.common_ui;

public sealed class PictureDownloadTests
{
    [Theory]
    [InlineData("file")]
    [InlineData("jar")]
    public void A_server_given_picture_address_that_reads_the_disk_is_refused(string kind)
    {
        using var log = new LogCapture();
        var name = "picture-" + Guid.NewGuid().ToString("N") + ".png";
        var full = Path.Combine(Application.StreamingAssetsPath, name);
        Directory.CreateDirectory(Application.StreamingAssetsPath);
        // The file exists on disk, so in the "file" case the refusal cannot be mistaken for a
        // failed read.
        File.WriteAllBytes(full, [1, 2, 3]);
        try
        {
            var url = kind == "file" ? new Uri(full).AbsoluteUri : "jar:file:///data/app/game.apk!/assets/" + name;
            EngineWebRequest? got = null;
            var routine = PictureDownload.Routine(url, r => got = r);
            Assert.False(routine.MoveNext());
            Assert.Null(got);
            Assert.True(log.Contains(LogLevel.Warning, "Web Err: not a web address: " + url));
        }
        finally
        {
            File.Delete(full);
        }
    }
}
