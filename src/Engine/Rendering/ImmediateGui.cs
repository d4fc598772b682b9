using SkiaSharp;

namespace Kvw.Engine;

/// <summary>
/// Immediate-mode labels: calls made during <see cref="IImmediateGui.OnImmediateGui"/> are recorded
/// for the frame and drawn over everything the cameras drew when the frame is captured. Positions are
/// pixels from the top-left corner; labels without a rectangle stack downwards from the top-left.
/// </summary>
public sealed class ImmediateGui
{
    /// <summary>Height of one automatically placed line, in pixels.</summary>
    public const float LineHeight = 20f;

    private const float FontSize = 14f;

    private readonly List<Behaviour> drawers = [];
    private readonly List<Entry> labels = [];
    private Behaviour[] pass = [];
    private float layoutY;

    internal ImmediateGui()
    {
    }

    /// <summary>The labels recorded by the last frame's pass.</summary>
    public int LabelCount => labels.Count;

    private static ImmediateGui Current => SceneWorld.Current.Gui;

    /// <summary>The text of a recorded label.</summary>
    public string GetLabelText(int index) => labels[index].Text;

    public Rect GetLabelRect(int index) => labels[index].Position;

    /// <summary>A label in the next line of the automatic layout.</summary>
    public static void Label(string? text)
    {
        var gui = Current;
        gui.labels.Add(new Entry(new Rect(0, gui.layoutY, float.PositiveInfinity, LineHeight), text ?? string.Empty));
        gui.layoutY += LineHeight;
    }

    public static void Label(Rect position, string? text) => Current.labels.Add(new Entry(position, text ?? string.Empty));

    internal void Add(Behaviour b) => drawers.Add(b);

    internal void Remove(Behaviour b) => drawers.Remove(b);

    /// <summary>The frame's pass: the labels of the last frame go, every drawer records this frame's.</summary>
    internal void Run()
    {
        labels.Clear();
        layoutY = 0;
        var n = drawers.Count;
        if (n == 0)
            return;
        if (pass.Length < n)
            pass = new Behaviour[Math.Max(n, pass.Length * 2)];
        drawers.CopyTo(pass);
        for (var i = 0; i < n; i++)
        {
            var b = pass[i];
            pass[i] = null!;
            if (!b.IsActiveAndEnabled)
                continue;
            try
            {
                ((IImmediateGui)b).OnImmediateGui();
            }
            catch (Exception e)
            {
                PlatformLog.Exception(e, b);
            }
        }
    }

    /// <summary>Draws the recorded labels in white over the captured frame.</summary>
    internal void Draw(SKBitmap target)
    {
        if (labels.Count == 0)
            return;
        using var canvas = new SKCanvas(target);
        using var font = new SKFont(SKTypeface.Default, FontSize);
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        foreach (var label in labels)
        {
            canvas.Save();
            if (float.IsFinite(label.Position.Width))
                canvas.ClipRect(new SKRect(label.Position.XMin, label.Position.YMin, label.Position.XMax, label.Position.YMax));
            canvas.DrawText(label.Text, label.Position.X + 2, label.Position.Y + FontSize, SKTextAlign.Left, font, paint);
            canvas.Restore();
        }
    }

    private readonly record struct Entry(Rect Position, string Text);
}
