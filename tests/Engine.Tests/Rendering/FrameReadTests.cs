/*
 * Checks reading the rendered frame back into textures, and the OnPostRender hook that makes this
 * possible in mid-frame. Reader sits on a camera's object, journals each hook call, reads the
 * screen once in the hook and then again from a routine at the end of the same frame. The other
 * tests cover how ReadPixels cuts its block to fit, and how RGB24 textures store, encode and draw
 * their colours.
 */
using System.Collections;

namespace Kvw.Engine.Tests.Rendering;

public class FrameReadTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);

    /// <summary>Reads the frame in its camera's after-render hook and again once the frame is complete.</summary>
    private sealed class Reader : Behaviour
    {
        /// <summary>
        /// Static, so all readers share it; each test that uses readers sets its own list first.
        /// This works because xUnit runs the tests of one class one after another.
        /// </summary>
        public static List<string>? Journal;

        /// <summary>
        /// Also marks the first read as done: once it is set, later hook calls only write to the
        /// journal.
        /// </summary>
        public Texture2D? InHook;

        public Texture2D? AtEnd;

        protected internal override void OnPostRender()
        {
            // Writes the object's name and the current camera's, so an entry such as
            // "bottom@bottom" shows that the hook ran for its own camera.
            Journal?.Add(Name + "@" + Camera.Current!.Name);
            if (InHook != null)
                return;
            InHook = Read();
            StartRoutine(ReadAtEnd());
        }

        private IEnumerator ReadAtEnd()
        {
            yield return WaitObject.EndOfFrame;
            AtEnd = Read();
        }

        private static Texture2D Read()
        {
            var t = new Texture2D(Screen.Width, Screen.Height, TextureFormat.RGB24, false);
            t.ReadPixels(0, 0, Screen.Width, Screen.Height, 0, 0);
            return t;
        }
    }

    [Fact]
    public void After_render_hooks_follow_camera_depth_and_read_the_frame_drawn_so_far()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Reader.Journal = journal;
        // Created first but with the higher depth, so drawing it last has to come from depth and
        // not from creation order.
        var top = RenderScene.Camera(Screen.Height, depth: 1, name: "top");
        // Without clearing, the lower camera's picture stays visible wherever this one draws
        // nothing.
        top.ClearFlags = CameraClearFlags.Nothing;
        top.CullingMask = 1 << 3;
        var bottom = RenderScene.Camera(Screen.Height, depth: 0, name: "bottom");
        bottom.CullingMask = 1 << 0;
        RenderScene.Quad(RenderScene.Plain(), -50, -50, 50, 50, Red).Owner.Layer = 0;
        RenderScene.Quad(RenderScene.Plain(), 0, 0, 50, 50, Blue).Owner.Layer = 3;
        var early = bottom.Owner.AddComponent<Reader>();
        // A disabled behaviour gets no hook call, so the journal holds just the entry from
        // "bottom".
        top.Owner.AddComponent<Reader>().Enabled = false;

        host.RunFrame();

        Assert.Equal(["bottom@bottom"], journal);
        var cx = Screen.Width / 2;
        var cy = Screen.Height / 2;
        // In the lower camera's hook only its own part is drawn; at the end of the frame the upper one too.
        Assert.Equal(new Color32(255, 0, 0, 255), early.InHook!.GetPixel32(cx + 10, cy + 10));
        Assert.Equal(new Color32(0, 0, 255, 255), early.AtEnd!.GetPixel32(cx + 10, cy + 10));
        // Only red reaches this pixel, as the blue square covers just the upper right quarter of
        // the red one.
        Assert.Equal(new Color32(255, 0, 0, 255), early.AtEnd.GetPixel32(cx - 10, cy - 10));
        Assert.Equal(new Color32(0, 0, 0, 255), early.AtEnd.GetPixel32(2, 2));
    }

    [Fact]
    public void A_camera_with_no_renderers_still_tells_its_object_and_a_failing_hook_is_logged()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var journal = new List<string>();
        Reader.Journal = journal;
        var cam = RenderScene.Camera(Screen.Height, name: "alone");
        // Added before the reader, so the test also shows that the exception stops neither the
        // next hook nor the next frame.
        cam.Owner.AddComponent<Thrower>();
        var reader = cam.Owner.AddComponent<Reader>();
        // A texture set in advance makes the reader skip its screen reads and only journal.
        reader.InHook = new Texture2D(1, 1);

        host.RunFrames(2);

        Assert.Equal(["alone@alone", "alone@alone"], journal);
        Assert.True(log.Contains(LogLevel.Exception, "post-render failure"));
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnPostRender() => throw new InvalidOperationException("post-render failure");
    }

    /// <summary>
    /// The last four numbers are the texel block expected to change. In the second row, starting at
    /// -2 loses two columns and rows, so screen pixel 0 lands on texel 2. In the third, an offset
    /// of 2, 1 leaves room for only 2 by 3 texels.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 4, 4, 0, 0, 0, 0, 4, 4)]
    [InlineData(-2, -2, 4, 4, 0, 0, 2, 2, 2, 2)]
    [InlineData(1, 1, 8, 8, 2, 1, 2, 1, 2, 3)]
    public void A_read_block_is_cut_to_the_screen_and_the_texture(int x, int y, int w, int h, int dx, int dy, int tx0, int ty0, int cw, int ch)
    {
        using var host = new HeadlessHost();
        var cam = RenderScene.Camera(Screen.Height);
        // Screen pixels (0..7, 0..7) from the bottom-left corner: red = x * 30, green = y * 30.
        for (var px = 0; px < 8; px++)
        {
            for (var py = 0; py < 8; py++)
            {
                var left = px - (Screen.Width / 2f);
                var bottom = py - (Screen.Height / 2f);
                RenderScene.Quad(RenderScene.Plain(), left, bottom, left + 1, bottom + 1, new Color32((byte)(px * 30), (byte)(py * 30), 7, 255));
            }
        }
        var target = new Texture2D(4, 4, TextureFormat.RGBA32);
        // Differs from the drawn pixels, which have blue 7 and alpha 255, so a texel left alone
        // cannot be mistaken for a written one.
        var untouched = new Color32(1, 2, 3, 4);
        for (var tx = 0; tx < 4; tx++)
        {
            for (var ty = 0; ty < 4; ty++)
                target.SetPixel32(tx, ty, untouched);
        }

        // No frame has been run before this call, so the read itself has to yield the picture of
        // the scene.
        target.ReadPixels(x, y, w, h, dx, dy);

        for (var tx = 0; tx < 4; tx++)
        {
            for (var ty = 0; ty < 4; ty++)
            {
                var written = tx >= tx0 && tx < tx0 + cw && ty >= ty0 && ty < ty0 + ch;
                // Goes back from texel to screen pixel: in the third row, texel column 2 shows
                // screen column 2 - 2 + 1 = 1, so its red is 30.
                var screenX = tx - dx + x;
                var screenY = ty - dy + y;
                Assert.Equal(written ? new Color32((byte)(screenX * 30), (byte)(screenY * 30), 7, 255) : untouched, target.GetPixel32(tx, ty));
            }
        }
        GC.KeepAlive(cam);
    }

    [Fact]
    public void RGB24_textures_read_opaque_and_draw()
    {
        using var host = new HeadlessHost();
        var t = new Texture2D(2, 1, TextureFormat.RGB24, mipChain: true);
        // Two texels of three bytes make 6, so the raw data leaves out the smaller level. The
        // levels are 2 x 1 and 1 x 1.
        Assert.Equal((6, 2), (t.GetRawTextureData().Length, t.MipmapCount));
        Assert.Equal(1, new Texture2D(8, 8, TextureFormat.RGB24, false).MipmapCount);
        // Each side halves, rounding down but not below 1: 8 x 3, 4 x 1, 2 x 1, 1 x 1.
        Assert.Equal(4, new Texture2D(8, 3, TextureFormat.RGBA32, true).MipmapCount);
        t.LoadRawTextureData([10, 20, 30, 40, 50, 60]);
        // The format stores no alpha, so the 9 is dropped and the texel reads back with 255.
        t.SetPixel32(1, 0, new Color32(1, 2, 3, 9));
        Assert.Equal(new Color32(10, 20, 30, 255), t.GetPixel32(0, 0));
        Assert.Equal([new Color32(10, 20, 30, 255), new Color32(1, 2, 3, 255)], t.GetPixels32());
        var png = Texture2D.FromImage(t.EncodeToPNG())!;
        Assert.Equal(new Color32(1, 2, 3, 255), png.GetPixel32(1, 0));

        var cam = RenderScene.Camera(Screen.Height);
        var solid = new Texture2D(2, 2, TextureFormat.RGB24);
        // All four texels are equal, so filtering cannot change the colour, and the white quad
        // leaves it untinted.
        solid.LoadRawTextureData([200, 100, 50, 200, 100, 50, 200, 100, 50, 200, 100, 50]);
        RenderScene.Quad(RenderScene.Plain(solid), -20, -20, 20, 20, new Color32(255, 255, 255, 255));
        var frame = host.CaptureFrame();
        Assert.Equal(new Color32(200, 100, 50, 255), frame.GetPixel32(Screen.Width / 2, Screen.Height / 2));
        GC.KeepAlive(cam);
    }
}
