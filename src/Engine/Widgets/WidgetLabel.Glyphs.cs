using System.Numerics;

namespace Kvw.Engine;

/// <summary>The label's quads: one per drawn glyph, with copies behind it for the shadow and outline effects.</summary>
public sealed partial class WidgetLabel
{
    private static readonly Vector2[] ShadowOffsets = [new(1f, -1f)];
    private static readonly Vector2[] OutlineOffsets = [new(1f, -1f), new(-1f, 1f), new(1f, 1f), new(-1f, -1f)];
    private static readonly Vector2[] Outline8Offsets =
        [new(1f, -1f), new(-1f, 1f), new(1f, 1f), new(-1f, -1f), new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f)];

    /// <summary>The font that draws the label's glyphs, or none.</summary>
    public Font? DrawFont => Font != null && Exists(Font) ? Font.Final.DynamicFont : null;

    /// <summary>The bitmap font that draws the label's glyphs, or none.</summary>
    public WidgetFont? DrawBitmapFont => Font != null && Exists(Font) && Font.Final.IsBitmap ? Font.Final : null;

    public override Texture? DrawTexture => DrawBitmapFont is { } b ? b.Atlas!.Texture : DrawFont?.Texture;

    // Panels ask every frame they redraw; the plain tests come first.
    public override bool Draws => length > 0 && Font is { } f && Exists(f) && (f.Final.IsBitmap || Exists(f.Final.DynamicFont));

    // Bitmap glyphs are coloured texels, drawn as sprites are.
    internal override bool IsText => DrawBitmapFont == null;

    internal override bool DrawsPlainQuad => false;

    internal override void PrepareDraw()
    {
        if (DrawBitmapFont == null)
            DrawFont?.RequestCharactersInTexture(Chars, FontSize);
    }

    internal override int QuadCount
    {
        get
        {
            if (!Draws)
                return 0;
            var n = 0;
            var chars = Chars;
            for (var i = 0; i < chars.Length; i++)
            {
                var skip = MarkupLength(chars, i);
                if (skip > 0)
                {
                    i += skip - 1;
                    continue;
                }
                var c = chars[i];
                if (c >= ' ' && Glyph(c, FontSize, out var info) && info.vert.Width > 0f)
                    n++;
            }
            return n * (1 + Offsets.Length);
        }
    }

    private Vector2[] Offsets => EffectStyle switch
    {
        WidgetLabelEffect.Shadow => ShadowOffsets,
        WidgetLabelEffect.Outline => OutlineOffsets,
        WidgetLabelEffect.Outline8 => Outline8Offsets,
        _ => [],
    };

    // Lines stack down from the top of the widget's rectangle; the pivot aligns them in it. Each effect pass
    // covers the whole text before the glyphs themselves, so they lie on top of every copy.
    internal override int WriteQuads(Span<Vector3> vertices, Span<Vector2> uvs, Span<Color32> colors, float alpha)
    {
        if (!Draws)
            return 0;
        var size = FontSize;
        var chars = Chars;
        var lines = 1;
        foreach (var c in chars)
        {
            if (c == '\n')
                lines++;
        }
        var pivot = PivotOffset;
        var left = -pivot.X * Width;
        var top = (-pivot.Y * Height) + Height;
        var block = lines * size;
        var firstY = top - ((Height - block) * (1f - pivot.Y)) - (size * 0.8f);
        var q = 0;
        var offsets = Offsets;
        for (var pass = 0; pass <= offsets.Length; pass++)
        {
            var effect = pass < offsets.Length;
            var shift = effect ? offsets[pass] : Vector2.Zero;
            var effect32 = Tint(EffectColor, alpha);
            markupDepth = 0;
            var y = firstY;
            var start = 0;
            while (start <= chars.Length)
            {
                var end = chars[start..].IndexOf('\n');
                var line = end < 0 ? chars[start..] : chars.Slice(start, end);
                var pen = left + ((Width - LineWidth(line, size)) * pivot.X);
                for (var i = 0; i < line.Length; i++)
                {
                    var skip = ReadMarkup(line, i);
                    if (skip > 0)
                    {
                        i += skip - 1;
                        continue;
                    }
                    var c = line[i];
                    if (c < ' ' || !Glyph(c, size, out var info))
                        continue;
                    if (info.vert.Width > 0f)
                    {
                        Color32 top32, bottom32;
                        if (effect)
                        {
                            top32 = bottom32 = effect32;
                        }
                        else
                        {
                            var tint = markupDepth > 0 ? WithAlpha(markupColors![markupDepth - 1], Color.a) : Color;
                            top32 = Tint(ApplyGradient ? Multiply(tint, GradientTop) : tint, alpha);
                            bottom32 = Tint(ApplyGradient ? Multiply(tint, GradientBottom) : tint, alpha);
                        }
                        var v = q * 4;
                        var x0 = pen + info.vert.XMin + shift.X;
                        var x1 = pen + info.vert.XMax + shift.X;
                        var y0 = y + info.vert.YMin + shift.Y;
                        var y1 = y + info.vert.YMax + shift.Y;
                        vertices[v] = new Vector3(x0, y0, 0f);
                        vertices[v + 1] = new Vector3(x0, y1, 0f);
                        vertices[v + 2] = new Vector3(x1, y1, 0f);
                        vertices[v + 3] = new Vector3(x1, y0, 0f);
                        uvs[v] = new Vector2(info.uv.XMin, info.uv.YMax);
                        uvs[v + 1] = new Vector2(info.uv.XMin, info.uv.YMin);
                        uvs[v + 2] = new Vector2(info.uv.XMax, info.uv.YMin);
                        uvs[v + 3] = new Vector2(info.uv.XMax, info.uv.YMax);
                        colors[v] = bottom32;
                        colors[v + 1] = top32;
                        colors[v + 2] = top32;
                        colors[v + 3] = bottom32;
                        q++;
                    }
                    pen += info.width;
                }
                if (end < 0)
                    break;
                start += end + 1;
                y -= size;
            }
        }
        return q;
    }

    /// <summary>Where the next character would go: the end of the last line, at the middle of its height, in the object's space.</summary>
    internal Vector2 PrintedEnd()
    {
        var chars = Chars;
        var size = FontSize;
        var lines = 1;
        foreach (var c in chars)
        {
            if (c == '\n')
                lines++;
        }
        var pivot = PivotOffset;
        var left = -pivot.X * Width;
        var top = (-pivot.Y * Height) + Height - ((Height - (lines * size)) * (1f - pivot.Y));
        var last = chars.LastIndexOf('\n');
        var line = last < 0 ? chars : chars[(last + 1)..];
        if (DrawBitmapFont == null)
            DrawFont?.RequestCharactersInTexture(line, size);
        var w = LineWidth(line, size);
        return new Vector2(left + ((Width - w) * pivot.X) + w, top - ((lines - 0.5f) * size));
    }

    // The width of a line's glyphs; markup takes no room.
    private float LineWidth(ReadOnlySpan<char> line, int size)
    {
        var w = 0f;
        for (var i = 0; i < line.Length; i++)
        {
            var skip = MarkupLength(line, i);
            if (skip > 0)
            {
                i += skip - 1;
                continue;
            }
            if (line[i] >= ' ' && Glyph(line[i], size, out var info))
                w += info.width;
        }
        return w;
    }

    // A glyph of the bitmap font, else of the dynamic font.
    private bool Glyph(char c, int size, out CharacterInfo info)
    {
        var bitmap = DrawBitmapFont;
        if (bitmap != null)
            return bitmap.GetBitmapCharacter(c, size, out info);
        var font = DrawFont;
        if (font != null)
            return font.GetCharacterInfo(c, out info, size);
        info = default;
        return false;
    }

    private static Color WithAlpha(Color c, float alpha) => new(c.r, c.g, c.b, c.a * alpha);

    private static Color Multiply(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    private static Color32 Tint(Color c, float alpha) => (Color32)new Color(c.r, c.g, c.b, c.a * alpha);
}
