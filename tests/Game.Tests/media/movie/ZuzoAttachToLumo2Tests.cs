/*
 * Checks that attaching a playing video to a scene object switches off the object's own widget and
 * draws the video on a child quad whose pixels match ffmpeg's decode. The test attaches, renders
 * one frame, compares the capture with the reference, then detaches and expects the quad gone and
 * black in its place. NearEdge picks out the pixels too close to a colour change to be compared.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Peers;
using Kvw.Uikit;
using Vantor.Foundation.Movie;

namespace Kvw.Game.Tests.media.movie;

[Collection(MovieCollection.Name)]
public sealed class ZuzoAttachToLumo2Tests
{
    [Fact]
    public void The_widget_goes_off_and_the_quad_shows_the_planes_as_ffmpeg_decodes_them_until_detached()
    {
        using var rig = new MovieRig();
        Assert.True(ZuzoInterface.Open(1));
        var movie = TestMovies.Make("smptebars", 6, ".webm");
        // Only the first picture is kept, 64 * 36 * 4 = 9216 bytes; the bars stand still, so it
        // also serves for a later frame on screen.
        var reference = TestMovies.Decode(movie).AsSpan(0, 64 * 36 * 4).ToArray();
        var bga = new SceneObject("bga");
        // The quad keeps its unit placement; the object's scale makes it the movie's size.
        bga.Transform.LocalScale = new Vector3(64, 36, 1);
        var widget = bga.AddComponent<Lumo2UITexture>();
        var attacher = bga.AddComponent<ZuzoAttachToLumo2>();
        using var video = ZuzoVideo.CreateVideo("file://" + movie, true, false, 0, null)!;
        rig.Host.RunFrames(2);

        attacher.AttachMaterial(video);
        video.Attacher = attacher;
        rig.Host.RunFrame();
        var capture = rig.Capture();

        Assert.False(widget.Enabled);
        var quad = attacher.attached!;
        Assert.Same(bga.Transform, quad.Transform.Parent);
        Assert.Equal(Vector3.One, quad.Transform.LocalScale);
        var compared = 0;
        for (var y = 0; y < 36; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                // The capture counts rows from the bottom and the reference from the top, so y = 0
                // is matched with row 35.
                if (NearEdge(reference, x, 35 - y))
                    continue;
                var i = (((35 - y) * 64) + x) * 4;
                var p = capture.GetPixel32(x, y);
                Assert.True(Math.Abs(p.r - reference[i]) <= 6 && Math.Abs(p.g - reference[i + 1]) <= 6 && Math.Abs(p.b - reference[i + 2]) <= 6, "pixel " + x + "," + y + " " + p + " against " + reference[i] + "," + reference[i + 1] + "," + reference[i + 2]);
                compared++;
            }
        }
        // Skipping too many pixels would make the comparison pass without proving anything, so
        // more than half of the 2304 must have been compared.
        Assert.True(compared > 64 * 36 / 2, "compared " + compared);

        attacher.DetachMaterial(video);
        rig.Host.RunFrame();
        Assert.True(quad.IsDestroyed);
        Assert.Null(attacher.attached);
        // Detaching does not switch the widget back on.
        Assert.False(widget.Enabled);
        Assert.Equal(new Color32(0, 0, 0, 255), rig.Capture().GetPixel32(10, 30));
    }

    // A bar's edge: some pixel within two of this one differs a lot in ffmpeg's own picture.
    private static bool NearEdge(byte[] topFirst, int x, int row)
    {
        var i = ((row * 64) + x) * 4;
        for (var dy = -2; dy <= 2; dy++)
        {
            for (var dx = -2; dx <= 2; dx++)
            {
                int nx = x + dx, ny = row + dy;
                if (nx < 0 || ny < 0 || nx >= 64 || ny >= 36)
                    continue;
                var j = ((ny * 64) + nx) * 4;
                for (var c = 0; c < 3; c++)
                {
                    if (Math.Abs(topFirst[i + c] - topFirst[j + c]) > 12)
                        return true;
                }
            }
        }
        return false;
    }
}
