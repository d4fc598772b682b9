namespace Kvw.Engine.Tests.Window;

public sealed class LetterboxTests
{
    /// <summary>The picture keeps its aspect, centred, with bars on the sides it does not fill.</summary>
    [Theory]
    [InlineData(1280, 720, 1280, 720, 0, 0, 1280, 720)]
    [InlineData(1920, 1080, 1280, 720, 0, 0, 1920, 1080)]
    // Too wide: bars left and right.
    [InlineData(1000, 360, 640, 360, 180, 0, 640, 360)]
    // Too tall: bars above and below.
    [InlineData(800, 600, 1280, 720, 0, 75, 800, 450)]
    [InlineData(641, 361, 640, 360, 0, 0, 641, 361)]
    public void A_picture_is_fitted_whole_and_centred(int areaW, int areaH, int designW, int designH, int x, int y, int w, int h)
    {
        var box = Letterbox.Fit(areaW, areaH, designW, designH);
        Assert.Equal((x, y, w, h), (box.X, box.Y, box.Width, box.Height));
    }

    /// <summary>A window point maps back to the design picture with y up; a point on a bar goes to the nearest edge.</summary>
    [Theory]
    [InlineData(400, 75, 640, 720)]
    [InlineData(400, 525, 640, 0)]
    [InlineData(0, 300, 0, 360)]
    [InlineData(800, 300, 1280, 360)]
    [InlineData(100, 10, 160, 720)]
    [InlineData(100, 590, 160, 0)]
    public void A_window_point_maps_through_the_bars_to_the_design_picture(double wx, double wy, float dx, float dy)
    {
        var box = Letterbox.Fit(800, 600, 1280, 720);
        var (x, y) = box.ToDesign(wx, wy, 1280, 720);
        Assert.Equal(dx, x, 3);
        Assert.Equal(dy, y, 3);
    }
}
