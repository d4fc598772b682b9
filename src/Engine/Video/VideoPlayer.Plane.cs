/*
 * Draws the player's picture in software by walking the target pixels and looking up a texel for
 * each one. The aspect mode first gives a rectangle in fractional pixels, centred on the viewport,
 * which is then clipped to the viewport and the requested rows. It reads the texture field
 * directly, so a frame still pending shows only after FlushFrame has copied it.
 */
namespace Kvw.Engine;

public sealed partial class VideoPlayer
{
    /// <summary>
    /// Draws the frame shown into a camera's viewport of a capture (rows top first), fitted by the aspect
    /// mode and blended at the camera alpha, in the rows from rowFrom up to rowTo only. Nothing is drawn before
    /// the first frame.
    /// </summary>
    internal void DrawPlane(Span<byte> pixels, int stride, int x0, int y0, int x1, int y1, int rowFrom, int rowTo)
    {
        var tex = texture;
        var alpha = Math.Clamp(TargetCameraAlpha, 0f, 1f);
        if (tex == null || !tex.IsAlive || alpha <= 0 || playback == null || playback.Frame < 0)
            return;
        int tw = tex.Width, th = tex.Height;
        float vw = x1 - x0, vh = y1 - y0;
        if (tw <= 0 || th <= 0 || vw <= 0 || vh <= 0)
            return;
        float dw, dh;
        switch (AspectRatio)
        {
            case VideoAspectRatio.NoScaling:
                dw = tw;
                dh = th;
                break;
            case VideoAspectRatio.FitVertically:
                dh = vh;
                dw = vh * tw / th;
                break;
            case VideoAspectRatio.FitHorizontally:
                dw = vw;
                dh = vw * th / tw;
                break;
            // For a 200x100 movie in a 100x100 viewport, sx is 0.5 and sy is 1: FitInside draws
            // 100x50 with bars, FitOutside draws 200x100 and loses 50 pixels on each side.
            case VideoAspectRatio.FitInside:
            case VideoAspectRatio.FitOutside:
                var sx = vw / tw;
                var sy = vh / th;
                var scale = AspectRatio == VideoAspectRatio.FitInside ? Math.Min(sx, sy) : Math.Max(sx, sy);
                dw = tw * scale;
                dh = th * scale;
                break;
            default:
                dw = vw;
                dh = vh;
                break;
        }
        // Negative margins are normal here: a picture larger than the viewport starts before x0 or
        // y0, and the clipping below crops it.
        var left = x0 + ((vw - dw) / 2f);
        var top = y0 + ((vh - dh) / 2f);
        var data = tex.GetRawTextureData();
        // The row band only limits the loop; sampling depends on the whole rectangle, so bands
        // drawn separately join without a seam.
        var fromY = Math.Max(Math.Max(y0, rowFrom), (int)MathF.Floor(top));
        var toY = Math.Min(Math.Min(y1, rowTo), (int)MathF.Ceiling(top + dh));
        var fromX = Math.Max(x0, (int)MathF.Floor(left));
        var toX = Math.Min(x1, (int)MathF.Ceiling(left + dw));
        var keep = 1f - alpha;
        for (var y = fromY; y < toY; y++)
        {
            // Sampling at the pixel centre matters because the bounds were rounded outwards: an
            // edge pixel whose centre lies outside the picture is skipped.
            var fy = (y + 0.5f - top) / dh;
            if (fy < 0 || fy >= 1)
                continue;
            // Texture rows are stored bottom first.
            var ty = th - 1 - Math.Min((int)(fy * th), th - 1);
            var row = pixels.Slice(y * stride);
            for (var x = fromX; x < toX; x++)
            {
                var fx = (x + 0.5f - left) / dw;
                if (fx < 0 || fx >= 1)
                    continue;
                // The cap keeps a product rounded up to tw from reading into the next row.
                var tx = Math.Min((int)(fx * tw), tw - 1);
                var t = ((ty * tw) + tx) * 4;
                var d = x * 4;
                // Only three bytes are written, so the target's fourth byte stays as it was and
                // the texel's own alpha is ignored. Adding 0.5 before the cast rounds: 201 over
                // 100 at alpha 0.5 gives 151.
                if (alpha >= 1f)
                {
                    row[d] = data[t];
                    row[d + 1] = data[t + 1];
                    row[d + 2] = data[t + 2];
                }
                else
                {
                    row[d] = (byte)((data[t] * alpha) + (row[d] * keep) + 0.5f);
                    row[d + 1] = (byte)((data[t + 1] * alpha) + (row[d + 1] * keep) + 0.5f);
                    row[d + 2] = (byte)((data[t + 2] * alpha) + (row[d + 2] * keep) + 0.5f);
                }
            }
        }
    }
}
