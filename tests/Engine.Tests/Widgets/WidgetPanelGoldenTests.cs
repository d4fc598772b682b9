/*
 * Draws two panels in one frame and compares the capture with a stored image. The plain panel
 * mixes textures, an atlas sprite and an outlined label to show depth order; the second clips a
 * column of bars with soft edges after a scroll. The scene must be complete before the frame runs,
 * since the drawn order and the image are both read afterwards.
 */
using System.Numerics;
using Kvw.Engine.Tests.Rendering;
using Kvw.Game.Tests;

namespace Kvw.Engine.Tests.Widgets;

public class WidgetPanelGoldenTests
{
    private static T Add<T>(Transform parent, string name, Vector3 at, int width, int height, int depth)
        where T : Widget, new()
    {
        // The layer is taken from the parent, so the widget sits on the same layer as its panel.
        var o = new SceneObject(name) { Layer = parent.Owner.Layer };
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        var w = o.AddComponent<T>();
        w.Width = width;
        w.Height = height;
        w.Depth = depth;
        return w;
    }

    [Fact]
    public void A_panels_widgets_draw_as_quads_in_depth_order_and_a_soft_clip_fades_the_scrolled_content()
    {
        using var host = new HeadlessHost();
        var cam = RenderScene.Camera(160);
        cam.BackgroundColor = new Color(0.15f, 0.15f, 0.2f);

        var checker = new Texture2D(4, 4);
        for (var y = 0; y < 4; y++)
        {
            // Texels whose x + y is even are orange and the rest blue. With point filtering the
            // squares keep hard edges when 4 texels stretch over 60 units.
            for (var x = 0; x < 4; x++)
                checker.SetPixel32(x, y, ((x + y) & 1) == 0 ? new Color32(255, 200, 0, 255) : new Color32(0, 120, 255, 255));
        }
        checker.FilterMode = FilterMode.Point;
        checker.Apply();
        var atlasTexture = new Texture2D(8, 4);
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 8; x++)
                atlasTexture.SetPixel32(x, y, x < 4 ? new Color32(220, 40, 40, 255) : new Color32(40, 220, 90, 255));
        }
        atlasTexture.Apply();
        var atlas = new SceneObject("atlas").AddComponent<WidgetAtlas>();
        atlas.SpriteMaterial = RenderScene.Plain(atlasTexture);
        // The outer rectangle covers columns 4 to 7, the green half, so any red in the sprite
        // would mean wrong coordinates. The inner one is equal to it, which leaves no border.
        atlas.Sprites.Add(new WidgetAtlasSprite { Name = "green", Outer = new Rect(4, 0, 4, 4), Inner = new Rect(4, 0, 4, 4) });

        // A plain panel: a backdrop, a texture above it (higher depth, added first) and a sprite.
        var panel = new SceneObject("panel").AddComponent<WidgetPanel>();
        var over = Add<WidgetTexture>(panel.Transform, "checker", new Vector3(-60, 20, 0), 60, 60, 2);
        over.MainTexture = checker;
        over.Alpha = 0.8f;
        // Added after the checker but at depth 0 against its 2, so drawing in the order of adding
        // would cover the checker.
        var back = Add<WidgetTexture>(panel.Transform, "backdrop", new Vector3(-70, 10, 0), 80, 80, 0);
        back.Color = new Color(0.9f, 0.9f, 0.9f);
        var sprite = Add<WidgetSprite>(panel.Transform, "sprite", new Vector3(-20, -40, 0), 40, 20, 3);
        sprite.Atlas = atlas;
        sprite.SpriteName = "green";
        sprite.Pivot = WidgetPivot.BottomLeft;

        // A label with a gradient and an outline, centred in its rectangle, and one in the clipped panel below.
        var font = new SceneObject("font").AddComponent<WidgetFont>();
        font.DynamicFont = Font.FromBytes("test", TestImages.FontBytes());
        var title = Add<WidgetLabel>(panel.Transform, "title", new Vector3(-50, 62, 0), 120, 30, 5);
        title.Font = font;
        title.FontSize = 20;
        title.Text = "Kvw 42";
        title.ApplyGradient = true;
        title.GradientTop = new Color(1f, 1f, 0.3f);
        title.GradientBottom = new Color(1f, 0.4f, 0.1f);
        title.EffectStyle = WidgetLabelEffect.Outline;
        title.EffectColor = new Color(0.1f, 0.1f, 0.4f);

        // A soft-clipped panel scrolled down by 20: its column of bars shows through a fading window.
        var scroll = new SceneObject("scroll").AddComponent<WidgetPanel>();
        scroll.Transform.LocalPosition = new Vector3(60, 0, 0);
        scroll.Clipping = WidgetClipping.SoftClip;
        scroll.BaseClipRegion = new Vector4(0, 0, 80, 100);
        scroll.ClipSoftness = new Vector2(0, 15);
        var view = scroll.Owner.AddComponent<WidgetScrollView>();
        // The bars are 20 high and 25 apart, from y = 60 down to -115. That is 195 units in all,
        // more than the clip region's 100, so some must be cut away.
        for (var i = 0; i < 8; i++)
        {
            var bar = Add<WidgetTexture>(scroll.Transform, "bar" + i, new Vector3(0, 60 - (i * 25), 0), 70, 20, i);
            bar.Color = new Color(0.3f + (i * 0.09f), 0.5f, 1f - (i * 0.1f));
        }
        // Depth 20 puts the caption above the bars, which use 0 to 7.
        var caption = Add<WidgetLabel>(scroll.Transform, "caption", new Vector3(0, 10, 0), 70, 20, 20);
        caption.Font = font;
        caption.FontSize = 14;
        caption.Text = "row\nrow";
        caption.EffectStyle = WidgetLabelEffect.Shadow;
        // The content moves up by 20, so the clip offset must go the opposite way, to -20, for the
        // window to stay where it is on screen.
        view.MoveRelative(new Vector3(0, 20, 0));
        Assert.Equal(new Vector2(0, -20), scroll.ClipOffset);

        host.RunFrame();
        // The list follows the depths 0, 2, 3 and 5, and is read after the frame that draws the
        // widgets. Checking it by name makes a wrong order easier to find than a differing image
        // would.
        Assert.Equal(["backdrop", "checker", "sprite", "title"], panel.DrawnWidgets.Select(w => w.Name));
        GoldenImage.AssertMatches("widget_panels", host.CaptureFrame(240, 160));
    }
}
