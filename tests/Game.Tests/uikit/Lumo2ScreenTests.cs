/*
 * Checks how Lumo2Screen turns a resolution into scale rates and a table of vectors indexed by
 * OPTION, and how those vectors move and resize transforms. A test opens a HeadlessHost, calls
 * Wake to get a current screen, then calls the static UpdateResolution, which writes the new rates
 * into that screen. The expected numbers rest on a design size of 1024 × 768 and a minimum shape
 * of 960 × 640. The size, the margins and the current screen are static, so they outlive a test
 * and each test sets the size it needs.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit;

[Collection(VirtualScreenCollection.Name)]
public class Lumo2ScreenTests
{
    /// <summary>
    /// Adds the component while its object is inactive, so RootTrans is in place before activation
    /// makes the screen current. An update on a current screen without a root throws.
    /// </summary>
    private static Lumo2Screen Wake(SceneObject? root = null)
    {
        var o = new SceneObject("screen");
        o.SetActive(false);
        var screen = o.AddComponent<Lumo2Screen>();
        screen.RootTrans = (root ?? new SceneObject("root")).Transform;
        o.SetActive(true);
        return screen;
    }

    [Fact]
    public void ADestroyedScreenIsNoLongerCurrent()
    {
        // The host has its own block because the test is about the time after its disposal, which
        // takes the screen's object with it and clears Inst.
        using (var host = new HeadlessHost())
        {
            Wake();
            Assert.NotNull(Lumo2Screen.Inst);
        }
        Assert.Null(Lumo2Screen.Inst);
        // With no current screen an update still records the size and does not throw.
        Lumo2Screen.UpdateResolution(1280, 720);
        Assert.Equal(1280, Lumo2Screen.RealWidth);
    }

    [Fact]
    public void TwiceTheDesignSizeScalesEverythingByTwo()
    {
        using var host = new HeadlessHost();
        var s = Wake();
        Assert.Same(s, Lumo2Screen.Inst);
        // 2048 / 1024 and 1536 / 768 are both 2, so smallest, largest and middle rate agree, and
        // the shape relative to the design is 1.
        Lumo2Screen.UpdateResolution(2048, 1536);

        Assert.Equal(2f, s.RateScaleWidth);
        Assert.Equal(2f, s.RateScaleHeight);
        Assert.Equal(2f, s.RateScaleMin);
        Assert.Equal(2f, s.RateScaleMax);
        Assert.Equal(2f, s.RateScaleMiddle);
        Assert.Equal(2f, s.RateScaleMinimumAspectRatio);
        Assert.Equal(1f, s.RateScaleAspectRatio);
        Assert.False(s.IsAspectRatioScale);
        Assert.False(s.IsAspectRatioMinimumTargetX);
        Assert.Equal(20, s.ScaleVector.Length);
        // Width holds x at 1 and scales y, Height does the reverse. This suits content whose one
        // side has already been stretched.
        Assert.Equal(new Vector3(1f, 2f, 1f), s.ScaleVector[(int)Lumo2Screen.OPTION.Width]);
        Assert.Equal(new Vector3(2f, 1f, 1f), s.ScaleVector[(int)Lumo2Screen.OPTION.Height]);
    }

    [Fact]
    public void FullHdIsWiderThanTheMinimumShape()
    {
        using var host = new HeadlessHost();
        var s = Wake();
        Lumo2Screen.UpdateResolution(1920, 1080);

        // 1920 / 1024 = 1.875 and 1080 / 768 = 1.40625. The middle rate is their mean, 1.640625.
        Assert.Equal(1.875f, s.RateScaleWidth);
        Assert.Equal(1.40625f, s.RateScaleHeight);
        Assert.Equal(1.40625f, s.RateScaleMin);
        Assert.Equal(1.875f, s.RateScaleMax);
        Assert.Equal(1.640625f, s.RateScaleMiddle);
        // The width rate over the height rate, 1.875 / 1.40625 = 4/3. It has no exact float, hence
        // the six decimals.
        Assert.Equal(1.3333333f, s.RateScaleAspectRatio, 6);
        Assert.True(s.IsAspectRatioScale);
        // 16:9 is wider than the 3:2 minimum shape, so the height decides: 1080 / 640 = 1.6875.
        Assert.Equal(1.6875f, s.RateScaleMinimumAspectRatio);
        Assert.Equal(new Vector3(1.6875f, 1.6875f, 1f), s.ScaleVector[(int)Lumo2Screen.OPTION.AspectRatio]);
        Assert.Equal(new Vector3(1.6875f, 1.6875f, 1.6875f), s.ScaleVector[(int)Lumo2Screen.OPTION.AspectRatioUsingZ]);
        // Here x takes the width rate, y the height rate and z the mean of both. The options
        // without UsingZ in their name that are checked here keep z at 1.
        Assert.Equal(new Vector3(1.875f, 1.40625f, 1.640625f), s.ScaleVector[(int)Lumo2Screen.OPTION.DefaultUsingZWithMiddle]);
        Assert.Equal(new Vector3(1.40625f, 1.40625f, 1.40625f), s.ScaleVector[(int)Lumo2Screen.OPTION.MinUsingZ]);
        Assert.Equal(new Vector3(1.875f, 1.875f, 1f), s.ScaleVector[(int)Lumo2Screen.OPTION.ForceWidth]);
    }

    /// <summary>
    /// 960 × 640 is 3:2 and 1024 × 768 is 4:3. Neither is wider than 3:2, so the rate is w / 1024,
    /// giving 0.9375 and 1. 2172 × 1125 is about 1.93 and wider, so the rate becomes 1125 / 640,
    /// about 1.758.
    /// </summary>
    [Theory]
    // Exactly the minimum shape, and a narrow one: the minimum rate follows the design width.
    [InlineData(960, 640, false, 0.9375f)]
    [InlineData(1024, 768, false, 1f)]
    [InlineData(2172, 1125, true, 1125f / 640f)]
    public void MinimumShapeRate(int w, int h, bool scale, float a)
    {
        using var host = new HeadlessHost();
        var s = Wake();
        Lumo2Screen.UpdateResolution(w, h);
        Assert.Equal(scale, s.IsAspectRatioScale);
        Assert.Equal(a, s.RateScaleMinimumAspectRatio);
    }

    /// <summary>
    /// 1600 × 1000 is 1.6, above the 1.5 of the minimum shape, so now the narrower screens get
    /// scaled. A 1000 × 1000 screen is below 1.5 and takes its width over 960, about 1.0417. A 2000
    /// × 1000 screen is above it and takes its height over the design height, 1000 / 1000 = 1.
    /// </summary>
    [Theory]
    // A design shape wider than the minimum shape turns the test around.
    [InlineData(1600, 1000, 1000, 1000, true, 1000f / 960f)]
    [InlineData(1600, 1000, 2000, 1000, false, 1f)]
    public void WideDesignShape(int manualW, int manualH, int w, int h, bool scale, float a)
    {
        using var host = new HeadlessHost();
        var s = Wake();
        // The design size has to be set before the update, which is where the rates are worked out
        // from it.
        s.ManualWidth = manualW;
        s.ManualHeight = manualH;
        Lumo2Screen.UpdateResolution(w, h);
        Assert.True(s.IsAspectRatioMinimumTargetX);
        Assert.Equal(scale, s.IsAspectRatioScale);
        Assert.Equal(a, s.RateScaleMinimumAspectRatio, 5);
    }

    [Fact]
    public void ResolutionChangeBuildsANewTableAndLeavesTheOldOne()
    {
        using var host = new HeadlessHost();
        var s = Wake();
        Lumo2Screen.UpdateResolutionWithMargin(2048, 1536, 40, 0);
        var old = s.ScaleVector;
        Lumo2Screen.UpdateResolution(1024, 768);
        // Whoever holds the old array goes on reading the old rates of 2, so ScaleVector must be
        // read again after a resolution change.
        Assert.NotSame(old, s.ScaleVector);
        Assert.Equal(new Vector3(2f, 2f, 1f), old[0]);
        Assert.Equal(new Vector3(1f, 1f, 1f), s.ScaleVector[0]);
        // An update without margins sets the earlier margin of 40 back to 0.
        Assert.Equal(0f, LumoPosition.HorizMargin);
    }

    [Fact]
    public void RootPositionIsTakenAtEachUpdate()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var s = Wake(root);
        // The root moves only after Wake, so a position stored at activation would fail the check
        // below.
        root.Transform.Position = new Vector3(3f, 4f, 5f);
        Lumo2Screen.UpdateResolution(1280, 720);
        Assert.Equal(new Vector3(3f, 4f, 5f), s.RootPosition);
    }

    /// <summary>
    /// An update first writes the static size and the LumoPosition fields, then needs the current
    /// screen's root. When that step throws, the statics already describe 1024 × 768, while the
    /// instance keeps its rate of 2 from the update before.
    /// </summary>
    [Fact]
    public void UpdateWithoutARootFailsBeforeAnythingChanges()
    {
        using var host = new HeadlessHost();
        var s = Wake();
        Lumo2Screen.UpdateResolution(2048, 1536);
        var root = s.RootTrans;
        s.RootTrans = null;
        try
        {
            // The size and the conversions are set before the current screen's update fails.
            Assert.Throws<InvalidOperationException>(() => Lumo2Screen.UpdateResolution(1024, 768));
            Assert.Equal(1024, Lumo2Screen.RealWidth);
            Assert.Equal(512f, LumoPosition.ScreenHalfW);
            Assert.Equal(2f, s.RateScaleWidth);
        }
        finally
        {
            // Put back even when an assertion fails, so the screen has its root again when the
            // host is disposed.
            s.RootTrans = root;
        }
    }

    [Fact]
    public void OptionOutsideTheTableFails()
    {
        using var host = new HeadlessHost();
        var s = Wake();
        Lumo2Screen.UpdateResolution(1280, 720);
        var t = new SceneObject("t").Transform;
        // MaxNum lies past the last slot of ScaleVector and −1 before the first. The option is
        // used as a plain index, so the array's own bounds check reports it.
        Assert.ThrowsAny<IndexOutOfRangeException>(() => s.Reposition(t, Vector3.Zero, Lumo2Screen.OPTION.MaxNum));
        Assert.ThrowsAny<IndexOutOfRangeException>(() => s.Resize(t, true, (Lumo2Screen.OPTION)(-1)));
    }

    [Fact]
    public void RepositionScalesTheOffsetFromTheCentre()
    {
        using var host = new HeadlessHost();
        var s = Wake();
        var cen = new Vector3(10f, 20f, 5f);
        var at = new SceneObject("at").Transform;
        at.Position = cen;
        // At the centre the offset is zero, so no vector can move the transform, however large.
        s.FireReposition(at, cen, new Vector3(3f, 7f, 9f));
        Assert.Equal(cen, at.Position);

        var off = new SceneObject("off").Transform;
        off.Position = cen + new Vector3(100f, 10f, 2f);
        // x is 10 + 100 × 1.5 = 160 and y is 20 + 10 × 2 = 40, while z stays at 5 + 2 = 7.
        s.FireReposition(off, cen, new Vector3(1.5f, 2f, 9f));
        // z keeps its offset: the vector's z plays no part in moving.
        Assert.Equal(new Vector3(160f, 40f, 7f), off.Position);
    }

    [Fact]
    public void RepositionTurnsTheResultByTheParentsRotation()
    {
        using var host = new HeadlessHost();
        var s = Wake();
        var parent = new SceneObject("parent").Transform;
        parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var child = new SceneObject("child").Transform;
        child.SetParent(parent);
        child.Position = new Vector3(10f, 0f, 0f);
        // The offset (10, 0) doubles to (20, 0), and the parent's quarter turn about z then takes
        // it to (0, 20). The cosine of a float π/2 is not exactly 0, hence the three decimals.
        s.FireReposition(child, Vector3.Zero, new Vector3(2f, 2f, 1f));
        Assert.Equal(0f, child.Position.X, 3);
        Assert.Equal(20f, child.Position.Y, 3);
    }

    /// <summary>
    /// With absolute set, x loses its sign before the product: |−1| × 2 = 2. Without it the
    /// mirroring survives: −1 × 2 = −2.
    /// </summary>
    [Theory]
    [InlineData(true, 2f)]
    [InlineData(false, -2f)]
    public void ResizeMultipliesTheLocalScale(bool absolute, float x)
    {
        using var host = new HeadlessHost();
        var s = Wake();
        var t = new SceneObject("t").Transform;
        t.LocalScale = new Vector3(-1f, 1f, -1f);
        s.FireResize(t, absolute, new Vector3(2f, 2f, 1f));
        // Only x and y lose their sign.
        Assert.Equal(new Vector3(x, 2f, -1f), t.LocalScale);
    }

    [Fact]
    public void RepositionAndResizeUseOneOption()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var s = Wake(root);
        Lumo2Screen.UpdateResolution(2048, 1536);
        var t = new SceneObject("t").Transform;
        t.Position = new Vector3(10f, 10f, 0f);
        // Width's vector here is (1, 2, 1), and the same vector serves both the move and the
        // resize, so only y changes in each: 10 to 20 and 1 to 2.
        s.RepositionAndResize(t, s.RootPosition, true, Lumo2Screen.OPTION.Width);
        Assert.Equal(new Vector3(10f, 20f, 0f), t.Position);
        Assert.Equal(new Vector3(1f, 2f, 1f), t.LocalScale);
    }
}
