/*
 * Tests labels whose glyphs come from a texture atlas instead of a font file. RegisterGradeFont
 * draws the Shapes into a texture and registers a factory for a font object under a path;
 * WidgetFont.Load then fetches it by that path, and Label puts it on a widget. One test checks the
 * numbers of the generated quads and what a missing path gives, the other compares a rendered
 * frame with a stored image.
 */
using System.Numerics;
using Kvw.Engine.Tests.Rendering;
using Kvw.Game.Tests;

namespace Kvw.Engine.Tests.Widgets;

public class WidgetBitmapFontTests
{
    // Digits, '.' and '%' on a 3 x 5 grid, one row of text per glyph, top row first.
    private static readonly Dictionary<char, string[]> Shapes = new()
    {
        ['0'] = ["###", "#.#", "#.#", "#.#", "###"],
        ['1'] = [".#.", "##.", ".#.", ".#.", "###"],
        ['2'] = ["###", "..#", "###", "#..", "###"],
        ['7'] = ["###", "..#", ".#.", ".#.", ".#."],
        ['9'] = ["###", "#.#", "###", "..#", "###"],
        ['.'] = ["...", "...", "...", "...", ".#."],
        ['%'] = ["#.#", "..#", ".#.", "#..", "#.#"],
    };

    // A grade font made here: its glyphs drawn into an atlas in two colours, registered as a mold at the path.
    private static string RegisterGradeFont(string path)
    {
        Kvw.Engine.Resources.Register(path, () =>
        {
            var keys = Shapes.Keys.ToArray();
            // A glyph takes a cell 4 wide, 3 drawn and 1 empty, and the bottom row stays empty
            // too. Seven characters make a texture of 28 x 6. The empty texels keep neighbouring
            // glyphs apart.
            var texture = new Texture2D(keys.Length * 4, 6, TextureFormat.RGBA32) { FilterMode = FilterMode.Point };
            for (var y = 0; y < 6; y++)
            {
                for (var x = 0; x < texture.Width; x++)
                    texture.SetPixel32(x, y, new Color32(0, 0, 0, 0));
            }
            var o = new SceneObject(path);
            var atlas = o.AddComponent<WidgetAtlas>();
            atlas.SpriteMaterial = RenderScene.Plain(texture);
            var font = o.AddComponent<WidgetFont>();
            font.Atlas = atlas;
            font.Size = 6;
            for (var k = 0; k < keys.Length; k++)
            {
                var rows = Shapes[keys[k]];
                for (var r = 0; r < 5; r++)
                {
                    for (var x = 0; x < 3; x++)
                    {
                        // Texture rows count upwards while Shapes lists the top row first, so row
                        // r goes to y = 5 - r: row 0 lands on y 5 and row 4 on y 1. The two top
                        // rows get the yellow colour and the rest the orange one.
                        if (rows[r][x] == '#')
                            texture.SetPixel32((k * 4) + x, 5 - r, r < 2 ? new Color32(255, 230, 80, 255) : new Color32(255, 140, 30, 255));
                    }
                }
                // The rectangle starts at y 1, above the empty row, and covers just the 3 x 5
                // drawn texels. The last argument moves the pen by 4, one more than the glyph's
                // width, which leaves the gap between characters.
                font.SetGlyph(keys[k], new WidgetBitmapGlyph(new Rect(k * 4, 1, 3, 5), 0, 0.5f, 4));
            }
            texture.Apply();
            return o;
        });
        return path;
    }

    /// <summary>
    /// Builds a label of 240 x 40 with font size 30. Against the font's own size of 6 this scales
    /// glyphs by 5, and the numbers in the layout test depend on these values.
    /// </summary>
    private static WidgetLabel Label(WidgetFont? font, string text, Transform? parent = null)
    {
        var o = new SceneObject("accuracy");
        if (parent != null)
            o.Transform.SetParent(parent, false);
        var label = o.AddComponent<WidgetLabel>();
        label.Font = font;
        label.FontSize = 30;
        label.Width = 240;
        label.Height = 40;
        label.Text = text;
        return label;
    }

    [Fact]
    public void A_font_loaded_by_path_lays_its_glyphs_from_the_atlas_scaled_to_the_label_and_skips_unknown_characters()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var font = WidgetFont.Load(RegisterGradeFont("Test/Fonts/layout_per_font"));
        Assert.NotNull(font);
        var label = Label(font, "10x7%");
        Assert.Same(font!.Atlas!.Texture, label.DrawTexture);
        // "10x7%" has five characters, but 'x' is not in Shapes. It gives no quad and moves no
        // pen, so four quads remain.
        Assert.Equal(4, label.QuadCount);

        // Four quads of four corners fill exactly 16 entries. Corners run bottom left, top left,
        // top right, bottom right, so v[2] is opposite v[0] and v[4] begins the next glyph.
        Span<Vector3> v = new Vector3[16];
        Span<Vector2> uv = new Vector2[16];
        Span<Color32> c = new Color32[16];
        Assert.Equal(4, label.WriteQuads(v, uv, c, 1f));
        // Scale 5 (30 over 6): four glyphs, each 15 wide on a pen 20 apart, centred in the 240 wide label.
        Assert.Equal(-40f, v[0].X, 3);
        Assert.Equal(-25f, v[2].X, 3);
        Assert.Equal(-20f, v[4].X, 3);
        Assert.Equal(25f, v[2].Y - v[0].Y, 3);
        // Texture corners of the first glyph ('1', third in the atlas), bottom then top.
        var index = Array.IndexOf(Shapes.Keys.ToArray(), '1');
        Assert.Equal(index * 4 / 28f, uv[0].X, 5);
        Assert.Equal(1 / 6f, uv[0].Y, 5);
        Assert.Equal(1f, uv[1].Y, 5);

        // A path without a font gives null and not an exception, with a warning that names the
        // path.
        Assert.Null(WidgetFont.Load("Test/Fonts/missing_font"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Test/Fonts/missing_font", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bitmap_font_label_draws_its_atlas_glyphs()
    {
        using var host = new HeadlessHost();
        var cam = RenderScene.Camera(60);
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.15f);
        var panel = new SceneObject("panel").AddComponent<WidgetPanel>();
        var label = Label(WidgetFont.Load(RegisterGradeFont("Test/Fonts/golden_per_font")), "99.72%", panel.Transform);
        label.Color = new Color(1f, 1f, 1f, 0.9f);
        // A frame runs before the capture so that the new panel and label have been updated once.
        host.RunFrame();
        GoldenImage.AssertMatches("widget_label_bitmap_font", host.CaptureFrame(240, 60));
    }
}
