namespace Kvw.Engine;

/// <summary>The scroll view's bars: each thumb's size and place follow where the region lies in the content.</summary>
public sealed partial class WidgetScrollView
{
    /// <summary>Sizes and places the bars' thumbs from the region's place within the content.</summary>
    public void UpdateScrollbars()
    {
        if (HorizontalScrollBar == null && VerticalScrollBar == null)
            return;
        var panel = Panel;
        if (panel == null)
            return;
        var b = Bounds;
        var r = panel.FinalClipRegion;
        var soft = panel.Clips ? panel.ClipSoftness : System.Numerics.Vector2.Zero;
        if (HorizontalScrollBar != null && b.Size.X > 0f)
        {
            var hx = (r.Z * 0.5f) - soft.X;
            Place(HorizontalScrollBar, (r.X - hx - b.Min.X) / b.Size.X, (b.Max.X - r.X - hx) / b.Size.X);
        }
        if (VerticalScrollBar != null && b.Size.Y > 0f)
        {
            var hy = (r.W * 0.5f) - soft.Y;
            // The vertical bar counts from the top.
            Place(VerticalScrollBar, (b.Max.Y - r.Y - hy) / b.Size.Y, (r.Y - hy - b.Min.Y) / b.Size.Y);
        }
    }

    private static void Place(WidgetScrollBar bar, float before, float after)
    {
        before = Clamp01(before);
        after = Clamp01(after);
        var sum = before + after;
        bar.BarSize = 1f - sum;
        bar.Value = sum > 0.001f ? before / sum : 0f;
    }

    private static float Clamp01(float t) => t < 0f ? 0f : (t > 1f ? 1f : t);
}
