/*
 * Tests the software blur at two levels. The first class calls the pixel routines directly on RGB
 * byte arrays and compares them with hand-worked indices or a slow reference. The second class
 * queues requests on the live service and lets a rendered frame serve them: requests are grouped
 * by downsampling factor, each group is blurred once, and every handler receives the resulting
 * texture or null. Handlers append to one list, so its order is the order of the answers.
 */
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using static Kvw.CommonUi.SoftwareBlur;

namespace Kvw.Game.Tests.common_ui;

public class SoftwareBlurTests
{
    // Column x of the source has red x, row y has green y: the picked pixels say where they came from.
    private static byte[] Indexed(int w, int h)
    {
        // Three bytes a pixel, row after row. Coordinates are stored as bytes, so a side above 256
        // would wrap and make the origin ambiguous. The constant third channel reveals channels
        // that got mixed up.
        var b = new byte[w * h * 3];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                b[((y * w) + x) * 3] = (byte)x;
                b[(((y * w) + x) * 3) + 1] = (byte)y;
                b[(((y * w) + x) * 3) + 2] = 77;
            }
        }
        return b;
    }

    /// <summary>
    /// Target pixel i takes the source pixel under its centre, (i + 0.5) * org / dst rounded down.
    /// From 7 to 3 the centres are 1.17, 3.5 and 5.83, giving 1, 3, 5. From 2 to 5 they are 0.2,
    /// 0.6, 1.0, 1.4 and 1.8; the third lies exactly on a pixel border, so a step rounded down
    /// before it is multiplied would fall short and pick 0.
    /// </summary>
    [Theory]
    [InlineData(4, 2, new[] { 1, 3 })]
    [InlineData(3, 2, new[] { 0, 2 })]
    [InlineData(7, 3, new[] { 1, 3, 5 })]
    [InlineData(16, 4, new[] { 2, 6, 10, 14 })]
    [InlineData(1, 2, new[] { 0, 0 })]
    [InlineData(2, 5, new[] { 0, 0, 1, 1, 1 })]
    public void Resize_picks_the_pixel_at_each_centre_in_fixed_point(int org, int dst, int[] picked)
    {
        // The same sizes across and down: both axes pick the same indices.
        var result = Resize(Indexed(org, org), org, org, dst, dst);
        Assert.Equal(dst * dst * 3, result.Length);
        for (var y = 0; y < dst; y++)
        {
            for (var x = 0; x < dst; x++)
            {
                var i = ((y * dst) + x) * 3;
                Assert.Equal((picked[x], picked[y], 77), (result[i], result[i + 1], result[i + 2]));
            }
        }
    }

    [Fact]
    public void A_full_hd_capture_reduces_by_8_to_even_sides_sampling_inside_the_source()
    {
        // 1080 / 8 is 135, which is odd and becomes 136. Since 136 * 8 is 1088, stepping by the
        // factor itself would read below the last source row; the step has to come from the real
        // sizes. The source array has no spare bytes, so reading past it would throw.
        var task = DoBlurTask(new BlurContext
        {
            DownsamplingFactor = 8,
            BlurRadius = 64,
            IterationCount = 1,
            BlurRatio = 0,
            OriginalWidth = 1920,
            OriginalHeight = 1080,
            OriginalBuffer = new byte[1920 * 1080 * 3],
        });
        Assert.Equal((240, 136, 240 * 136 * 3), (task.OutWidth, task.OutHeight, task.OutBuffer.Length));
    }

    /// <summary>The blur as plainly written: each output the integer mean of its clamped window, rows then columns.</summary>
    private static byte[] Reference(byte[] source, int w, int h, int r)
    {
        // The row means are cut to integers before the columns are summed. The fast version must
        // truncate at the same two points to match byte for byte.
        var mid = new int[w * h * 3];
        var div = (2 * r) + 1;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                for (var c = 0; c < 3; c++)
                {
                    var sum = 0;
                    // Past an edge the border pixel is counted again, so the divisor stays 2r + 1
                    // everywhere. With r = 1 the first pixel of a row becomes (p0 + p0 + p1) / 3.
                    for (var k = -r; k <= r; k++)
                        sum += source[(((y * w) + Math.Clamp(x + k, 0, w - 1)) * 3) + c];
                    mid[(((y * w) + x) * 3) + c] = sum / div;
                }
            }
        }
        var result = new byte[source.Length];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                for (var c = 0; c < 3; c++)
                {
                    var sum = 0;
                    for (var k = -r; k <= r; k++)
                        sum += mid[(((Math.Clamp(y + k, 0, h - 1) * w) + x) * 3) + c];
                    result[(((y * w) + x) * 3) + c] = (byte)(sum / div);
                }
            }
        }
        return result;
    }

    /// <summary>
    /// Several sizes are smaller than the window: with r = 32 it spans 65 samples over 16 columns
    /// and 8 rows, so both ends are clamped at once.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(5, 3, 1)]
    [InlineData(7, 4, 2)]
    [InlineData(3, 9, 4)]
    [InlineData(16, 8, 32)]
    [InlineData(2, 2, 5)]
    [InlineData(240, 136, 1)]
    [InlineData(64, 30, 8)]
    public void FastBoxBlur_is_the_clamped_moving_average(int w, int h, int r)
    {
        var source = new byte[w * h * 3];
        // The seed is derived from the sizes, so each case gets its own noise and a failure can be
        // repeated.
        new Random((w * 31) + (h * 7) + r).NextBytes(source);
        // The blur works in place, so the reference needs the untouched source.
        var buffer = (byte[])source.Clone();
        FastBoxBlur(buffer, w, h, r);
        Assert.Equal(Reference(source, w, h, r), buffer);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_radius_below_one_leaves_the_buffer_alone(int r)
    {
        var source = new byte[4 * 4 * 3];
        new Random(5).NextBytes(source);
        var buffer = (byte[])source.Clone();
        FastBoxBlur(buffer, 4, 4, r);
        Assert.Equal(source, buffer);
    }

    /// <summary>
    /// The radius is ratio * radius / factor, cut to an integer and raised to at least 1. 64 / 8
    /// gives 8, 20 / 8 is 2.5 and gives 2, 4 / 8 is 0.5 and gives 1. A ratio of 0 therefore still
    /// blurs with radius 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 64, 8, 1)]
    [InlineData(0f, 8, 8, 1)]
    [InlineData(1f, 64, 8, 8)]
    [InlineData(1f, 20, 8, 2)]
    [InlineData(1f, 4, 8, 1)]
    public void The_radius_in_the_reduced_image_is_the_ratio_times_the_radius_over_the_factor(float ratio, int radius, int factor, int expected)
    {
        var source = new byte[64 * 48 * 3];
        new Random(9).NextBytes(source);
        var task = DoBlurTask(new BlurContext
        {
            DownsamplingFactor = factor,
            BlurRadius = radius,
            IterationCount = 2,
            BlurRatio = ratio,
            OriginalWidth = 64,
            OriginalHeight = 48,
            OriginalBuffer = source,
        });
        var reduced = Resize(source, 64, 48, task.OutWidth, task.OutHeight);
        // Run twice because the context asks for two iterations, each one blurring the result of
        // the one before.
        FastBoxBlur(reduced, task.OutWidth, task.OutHeight, expected);
        FastBoxBlur(reduced, task.OutWidth, task.OutHeight, expected);
        Assert.Equal(reduced, task.OutBuffer);
    }
}

/// <summary>
/// Runs against the static service instance, hence the shell collection. Requests only wait in the
/// queue until a frame of the rig renders.
/// </summary>
[Collection(ShellCollection.Name)]
public class SoftwareBlurServingTests
{
    /// <summary>
    /// A request that leaves UseScreenshot at its default and so blurs the captured frame.
    /// </summary>
    private static RequestContext Capture(int factor, List<(string, Texture2D?)> got, string name, int radius = 64, int passes = 2) => new()
    {
        DownsamplingFactor = factor,
        BlurRadius = radius,
        IterationCount = passes,
        OnCompleteHandler = t => got.Add((name, t)),
    };

    private static RequestContext FromTexture(Texture2D? source, int factor, List<(string, Texture2D?)> got, string name, int radius = 64, int passes = 2) => new()
    {
        DownsamplingFactor = factor,
        BlurRadius = radius,
        IterationCount = passes,
        UseScreenshot = false,
        OriginalTexture = source,
        OnCompleteHandler = t => got.Add((name, t)),
    };

    [Fact]
    public void Requests_with_one_factor_share_one_job_and_each_factor_makes_its_own()
    {
        using var rig = new BlurRig(1920, 1080);
        using var log = new LogCapture();
        var got = new List<(string Name, Texture2D? Texture)>();
        var blur = SoftwareBlur.Instance!;
        Assert.Same(rig.Blur, blur);
        blur.RequestBlurTexture(Capture(8, got, "a"));
        // Has its own texture but the same factor as "a", so it gets the blurred capture of the
        // request that came first.
        blur.RequestBlurTexture(FromTexture(BlurRig.Pattern(4, 4), 8, got, "b"));
        blur.RequestBlurTexture(Capture(4, got, "c", radius: 8));
        // Its radius and pass count differ from those of "a" and have no effect either: the first
        // request of a factor decides for the whole group.
        blur.RequestBlurTexture(Capture(8, got, "d", radius: 8, passes: 5));

        rig.Frame();

        // Answers come group by group, in the order in which each factor was first requested, so
        // "d" overtakes "c".
        Assert.Equal(["a", "b", "d", "c"], got.Select(g => g.Name));
        var shared = got[0].Texture!;
        Assert.Same(shared, got[1].Texture);
        Assert.Same(shared, got[2].Texture);
        Assert.NotSame(shared, got[3].Texture);
        Assert.Equal((240, 136, TextureFormat.RGB24, 1), (shared.Width, shared.Height, shared.Format, shared.MipmapCount));
        Assert.Equal((TextureWrapMode.Clamp, FilterMode.Bilinear), (shared.WrapMode, shared.FilterMode));
        Assert.Equal((480, 270), (got[3].Texture!.Width, got[3].Texture!.Height));
        // The capture is the frame as drawn: a camera cleared to one colour blurs to that colour.
        Assert.All(shared.GetPixels32(), p => Assert.Equal(new Color32(51, 102, 153, 255), p));
        // Timings vary, so a message ending in " ms" is cut after its label. Each phase is logged
        // once for the frame, although two jobs ran.
        Assert.Equal(
            ["Blur-Phase0-Start", "Blur-Phase1-SS: ", "Blur-Phase2-GRTD: ", "Blur-Phase3-Downsampling: ", "Blur-Phase4-Blur: ", "Blur-Phase5-Texturing: "],
            log.Entries.Where(e => e.Message.StartsWith("Blur-", StringComparison.Ordinal)).Select(e => e.Message.EndsWith(" ms", StringComparison.Ordinal) ? e.Message[..(e.Message.IndexOf(": ", StringComparison.Ordinal) + 2)] : e.Message));

        log.Clear();
        // With the queue empty, another frame must neither answer anyone again nor log a phase.
        rig.Frame();
        Assert.Equal(4, got.Count);
        Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith("Blur-", StringComparison.Ordinal));
    }

    [Fact]
    public void A_texture_job_clamps_factor_and_passes_reads_any_format_and_takes_no_capture()
    {
        using var rig = new BlurRig();
        using var log = new LogCapture();
        var got = new List<(string Name, Texture2D? Texture)>();
        var source = BlurRig.Pattern(6, 4);
        SoftwareBlur.Instance!.RequestBlurTexture(FromTexture(source, 0, got, "zero", radius: 2, passes: 5));
        SoftwareBlur.Instance!.RequestBlurTexture(FromTexture(BlurRig.Pattern(5, 3, TextureFormat.RGB24), 2, got, "rgb", radius: 2, passes: 0));

        rig.Frame();

        // Factor 0 reads as 1 (radius 2 kept, three passes); alpha is dropped.
        var expected = new byte[6 * 4 * 3];
        for (var i = 0; i < 24; i++)
        {
            // The 24 pixels are walked row by row: i % 6 is the column and i / 6 the row.
            var c = source.GetPixel32(i % 6, i / 6);
            (expected[i * 3], expected[(i * 3) + 1], expected[(i * 3) + 2]) = (c.r, c.g, c.b);
        }
        // Five passes were requested, and the service caps them at three.
        for (var pass = 0; pass < 3; pass++)
            FastBoxBlur(expected, 6, 4, 2);
        Assert.Equal(expected, got[0].Texture!.GetRawTextureData());
        // Smaller than twice the factor: two texels a side, one pass of radius 1.
        Assert.Equal((2, 2), (got[1].Texture!.Width, got[1].Texture!.Height));
        // Both requests bring a texture, so no capture phase may be logged. Finding the start
        // message shows that logging was on and the absence means something.
        Assert.False(log.Contains(LogLevel.Info, "Blur-Phase1-SS: "));
        Assert.True(log.Contains(LogLevel.Info, "Blur-Phase0-Start"));
    }

    [Fact]
    public void A_request_with_no_readable_texture_gets_none_and_the_others_are_still_served()
    {
        using var rig = new BlurRig();
        var got = new List<(string Name, Texture2D? Texture)>();
        var dead = BlurRig.Pattern(8, 8);
        dead.Destroy();
        var blur = SoftwareBlur.Instance!;
        blur.RequestBlurTexture(Capture(8, got, "good"));
        blur.RequestBlurTexture(FromTexture(null, 4, got, "none"));
        blur.RequestBlurTexture(FromTexture(dead, 2, got, "dead"));
        // Its texture is destroyed as well, but factor 8 already has a job from "good", so its own
        // source is not needed.
        blur.RequestBlurTexture(FromTexture(dead, 8, got, "joins good"));
        blur.RequestBlurTexture(FromTexture(BlurRig.Pattern(16, 16), 2, got, "texture"));

        rig.Frame();

        // Requests whose job has no usable source are answered with null after the successful
        // ones, whatever their place in the queue.
        Assert.Equal(["good", "joins good", "texture", "none", "dead"], got.Select(g => g.Name));
        Assert.NotNull(got[0].Texture);
        Assert.Same(got[0].Texture, got[1].Texture);
        Assert.Equal(8, got[2].Texture!.Width);
        Assert.Null(got[3].Texture);
        Assert.Null(got[4].Texture);
    }

    [Fact]
    public void Requests_are_served_only_by_a_camera_that_renders_and_a_destroyed_service_answers_its_queue()
    {
        using var rig = new BlurRig();
        var got = new List<(string Name, Texture2D? Texture)>();
        // With the only camera off the frame serves nothing, but the request stays queued until
        // the camera renders again.
        rig.Camera.Enabled = false;
        SoftwareBlur.Instance!.RequestBlurTexture(Capture(8, got, "waits"));
        rig.Frame();
        Assert.Empty(got);
        rig.Camera.Enabled = true;
        rig.Frame();
        Assert.Equal("waits", Assert.Single(got).Name);

        SoftwareBlur.Instance!.RequestBlurTexture(Capture(8, got, "orphan"));
        // No frame follows: the waiting request must be answered with null during the destruction
        // itself, so that its caller is not left waiting.
        EngineObject.DestroyNow(rig.Blur);
        Assert.Null(SoftwareBlur.Instance);
        Assert.Equal(("orphan", (Texture2D?)null), got[1]);
    }
}
