/*
 * Checks that the tooltip sizes its window to the text, keeps it on screen and fades it in and
 * out. A private builder assembles a tooltip from a sliced background and a label, and a second
 * helper works out the expected window size separately from the tooltip's own layout. Each test
 * runs one frame first, places the mouse, calls the static ShowText and then steps frames of 0.05
 * s until the fade is done. One test works without a camera, the other under a scaled root with
 * one.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.input;
using Kvw.Game.Tests.uikit.text;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.controls;

/// <summary>
/// The tests change the static screen size, and xUnit does not run classes of one collection in
/// parallel with each other.
/// </summary>
[Collection(VirtualScreenCollection.Name)]
public class TooltipTests
{
    /// <summary>A tooltip with a label at (10, -8) scaled 20 on the test atlas's 24-pixel frame.</summary>
    private static Lumo2UITooltip Tooltip(Transform? parent, Camera? camera = null)
    {
        var go = new SceneObject("tooltip");
        // Inactive while it is put together, so the tooltip is enabled only once its label,
        // background and camera are set.
        go.SetActive(false);
        if (parent != null)
            go.Transform.SetParent(parent, false);
        var bg = new SceneObject("bg");
        bg.Transform.SetParent(go.Transform, false);
        var sprite = bg.AddComponent<Lumo2UISlicedSprite>();
        sprite.atlas = TestAtlas.Create();
        sprite.spriteName = "frame";
        var font = TextFonts.NewFont(TextFonts.Load(TextFonts.SansPath), 20);
        var label = TextFonts.AddLabel(go.Transform, font, "");
        label.cachedTransform.LocalPosition = new Vector3(10f, -8f, 0f);
        var tip = go.AddComponent<Lumo2UITooltip>();
        tip.text = label;
        tip.background = sprite;
        tip.uiCamera = camera;
        go.SetActive(true);
        return tip;
    }

    private static Vector2 Size(Lumo2UITooltip tip)
    {
        // Reads the label as it is now, so call it after ShowText. The constants come to 20 across
        // and 16 down, twice the label's offset of 10 and 8.
        var r = tip.text!.relativeSize;
        return new Vector2((r.X * 20f) + 48f + ((10f - 24f) * 2f), (r.Y * 20f) + 48f + ((8f - 24f) * 2f));
    }

    [Fact]
    public void The_window_fades_by_the_square_and_scales_in_from_a_quarter_left_and_up_and_an_empty_text_fades_it_out()
    {
        using var host = new HeadlessHost(step: 0.05);
        Screen.SetSize(800, 400);
        Lumo2Screen.UpdateResolution(800, 400);
        var tip = Tooltip(null);
        host.RunFrame();
        Assert.All(tip.Owner.GetComponentsInChildren<Lumo2UIWidget>(), w => Assert.Equal(0f, w.color.a));

        // At the bottom-right corner the window is pulled back onto the screen.
        Mouse.For(host.World).MoveTo(790f, 5f);
        host.RunFrame();
        Lumo2UITooltip.ShowText("Hello there");
        var size = Size(tip);
        Assert.Equal(new Vector3(size, 1f), tip.background!.cachedTransform.LocalScale);
        // The position is the window's top left corner, counted from the screen centre: the right
        // edge sits at 400 and the bottom edge at -200.
        var place = new Vector3(400f - size.X, size.Y - 200f, 0f);
        var hiddenAt = place + new Vector3(-size.X * 0.25f, size.Y * 0.25f, -0.25f);

        // 0.05 s at speed 10 goes half the way.
        host.RunFrame();
        // Half way, alpha is 0.5 squared, 0.25, and the scale is half way from 1.5 to 1.
        Assert.All(tip.Owner.GetComponentsInChildren<Lumo2UIWidget>(), w => Assert.Equal(0.25f, w.color.a, 5));
        Assert.Equal(1.25f, tip.Transform.LocalScale.X, 5);
        AssertNear(Vector3.Lerp(hiddenAt, place, 0.5f), tip.Transform.LocalPosition);
        host.RunFrames(20);
        Assert.Equal(1f, tip.text!.color.a);
        AssertNear(place, tip.Transform.LocalPosition);
        Assert.Equal(Vector3.One, tip.Transform.LocalScale);

        Lumo2UITooltip.ShowText("");
        host.RunFrames(20);
        Assert.Equal(0f, tip.text.color.a);
        // The label keeps its last string, so there is still something to draw during the fade.
        Assert.Equal("Hello there", tip.text.text);
        Assert.Equal(1.5f, tip.Transform.LocalScale.X, 5);
        AssertNear(hiddenAt, tip.Transform.LocalPosition);

        // Gone, it leaves no tooltip to show text on.
        EngineObject.DestroyNow(tip.Owner);
        Lumo2UITooltip.ShowText("nobody");
    }

    [Theory]
    [InlineData(1915f, 3f)]
    [InlineData(960f, 540f)]
    [InlineData(-50f, 5000f)]
    public void With_a_camera_the_window_stays_on_screen_at_the_right_and_bottom_and_lands_on_whole_units(float mx, float my)
    {
        using var rig = new EventRig(step: 0.05);
        var root = new SceneObject("UI");
        root.Transform.LocalScale = new Vector3(EventRig.PixelToWorld, EventRig.PixelToWorld, 1f);
        var tip = Tooltip(root.Transform, rig.Cam);
        rig.Frame();
        Mouse.For(rig.Host.World).MoveTo(mx, my);
        rig.Frame();
        Lumo2UITooltip.ShowText("A tip with some words");
        rig.Host.RunFrames(20);
        var size = Size(tip);
        var p = tip.Transform.LocalPosition;
        Assert.Equal(MathF.Round(p.X), p.X);
        Assert.Equal(MathF.Round(p.Y), p.Y);
        // Rounding to whole units can push the window up to half a unit past the edge.
        Assert.InRange(p.X, -960f, 960f - size.X + 0.5f);
        Assert.InRange(p.Y, -540f + size.Y - 0.5f, 540f);
        // The window may not lie further left of the pointer than its own width: for 1915 the
        // pointer is at 955 from the centre.
        Assert.InRange(p.X, MathF.Round(Math.Clamp(mx, 0f, 1920f) - 960f) - size.X - 1f, 960f);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"Expected {expected}, got {actual}");
}
