using Kvw.Engine;
using SkiaSharp;

namespace Kvw.Demo.Art;

/// <summary>
/// Sprites drawn into one atlas texture: each is drawn in its own cell, cells packed in rows (tallest first,
/// then by name, so the same list always packs the same way) with a transparent gutter, so filtering never
/// reaches a neighbour. The texture is as narrow as the widest row allows, its sides powers of two.
/// </summary>
public sealed class AtlasSheet(string name)
{
    private const int Gutter = 2;
    private readonly List<Cell> cells = [];

    public string Name { get; } = name;

    public IEnumerable<string> SpriteNames => cells.Select(c => c.Name);

    /// <summary>Adds a sprite of w × h texels; <paramref name="draw"/> paints it with its cell's top left at the origin.</summary>
    public AtlasSheet Add(string sprite, int w, int h, Action<SKCanvas, float, float> draw) => Add(sprite, w, h, 0, 0, draw);

    /// <summary>
    /// Adds a sliced sprite: <paramref name="side"/> texels at its left and right and <paramref name="topBottom"/>
    /// at its top and bottom keep their size while the rest stretches with the widget that shows it.
    /// </summary>
    public AtlasSheet Add(string sprite, int w, int h, int side, int topBottom, Action<SKCanvas, float, float> draw)
    {
        if (cells.Any(c => c.Name == sprite))
            throw new InvalidOperationException("atlas " + Name + " has the sprite " + sprite + " twice");
        if ((2 * side) > w || (2 * topBottom) > h)
            throw new InvalidOperationException("atlas " + Name + ": the borders of " + sprite + " are wider than the sprite");
        cells.Add(new Cell(sprite, w, h, draw, side, topBottom));
        return this;
    }

    /// <summary>
    /// The texture as PNG and each sprite's rectangle in texels (origin top left, y down), in the order added, with
    /// the inner rectangle of a sliced one (none for the others).
    /// </summary>
    public (byte[] Png, List<(string Name, Rect Outer, Rect? Inner)> Sprites) Build()
    {
        var order = cells.OrderByDescending(c => c.H).ThenBy(c => c.Name, StringComparer.Ordinal).ToList();
        // The smallest texture of the widths tried; the squarer of two the same size.
        (int Width, int Height, Dictionary<string, (int X, int Y)> Places)? best = null;
        for (var w = 64; w <= 4096; w *= 2)
        {
            if (order.Any(c => c.W + (2 * Gutter) > w))
                continue;
            var (h, p) = Pack(order, w);
            var area = (long)w * h;
            var bestArea = best == null ? long.MaxValue : (long)best.Value.Width * best.Value.Height;
            if (area < bestArea || (area == bestArea && Math.Max(w, h) < Math.Max(best!.Value.Width, best.Value.Height)))
                best = (w, h, p);
        }
        var (width, height, places) = best ?? throw new InvalidOperationException("atlas " + Name + " has a sprite wider than 4096 texels");
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            foreach (var c in cells)
            {
                var (px, py) = places[c.Name];
                canvas.Save();
                canvas.Translate(px, py);
                canvas.ClipRect(new SKRect(0, 0, c.W, c.H));
                c.Draw(canvas, c.W, c.H);
                canvas.Restore();
            }
        }
        var sprites = cells.Select(c =>
        {
            var (x, y) = places[c.Name];
            Rect? inner = c.Side > 0 || c.TopBottom > 0 ? new Rect(x + c.Side, y + c.TopBottom, c.W - (2 * c.Side), c.H - (2 * c.TopBottom)) : null;
            return (c.Name, new Rect(x, y, c.W, c.H), inner);
        }).ToList();
        return (ArtKit.Png(bitmap), sprites);
    }

    private static (int Height, Dictionary<string, (int X, int Y)> Places) Pack(List<Cell> order, int width)
    {
        var places = new Dictionary<string, (int X, int Y)>(StringComparer.Ordinal);
        int x = 0, y = 0, row = 0;
        foreach (var c in order)
        {
            if (x + c.W + (2 * Gutter) > width)
            {
                x = 0;
                y += row;
                row = 0;
            }
            places[c.Name] = (x + Gutter, y + Gutter);
            x += c.W + (2 * Gutter);
            row = Math.Max(row, c.H + (2 * Gutter));
        }
        var height = 1;
        while (height < y + row)
            height *= 2;
        return (height, places);
    }

    private sealed record Cell(string Name, int W, int H, Action<SKCanvas, float, float> Draw, int Side, int TopBottom);
}
