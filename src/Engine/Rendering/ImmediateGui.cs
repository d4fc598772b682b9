using System.Numerics;
using SkiaSharp;

namespace Kvw.Engine;

/// <summary>
/// Immediate-mode labels and buttons: calls made during <see cref="IImmediateGui.OnImmediateGui"/> are
/// recorded for the frame and drawn over everything the cameras drew when the frame is captured. Positions
/// are pixels from the top-left corner; controls without a rectangle stack downwards from the top-left.
/// There is no pointer on the headless engine: a press is scripted with <see cref="Click"/> or
/// <see cref="Press"/> and answered by the button under it in the next pass.
/// </summary>
public sealed class ImmediateGui
{
    /// <summary>Height of one automatically placed line, in pixels.</summary>
    public const float LineHeight = 20f;

    private const float FontSize = 14f;

    private readonly List<Behaviour> drawers = [];
    private readonly List<Entry> labels = [];
    private readonly List<Entry> buttons = [];
    private Vector2? pendingClick;
    private Vector2? click;
    private Behaviour[] pass = [];
    private float layoutY;

    internal ImmediateGui()
    {
    }

    /// <summary>The labels recorded by the last frame's pass.</summary>
    public int LabelCount => labels.Count;

    /// <summary>The buttons recorded by the last frame's pass.</summary>
    public int ButtonCount => buttons.Count;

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

    public string GetButtonText(int index) => buttons[index].Text;

    public Rect GetButtonRect(int index) => buttons[index].Position;

    /// <summary>A button in the next line of the automatic layout; true in the frame it is pressed.</summary>
    public static bool Button(string? text)
    {
        var gui = Current;
        var position = new Rect(0, gui.layoutY, float.PositiveInfinity, LineHeight);
        gui.layoutY += LineHeight;
        return gui.AddButton(position, text);
    }

    /// <summary>A button; true in the frame a press lands inside it.</summary>
    public static bool Button(Rect position, string? text) => Current.AddButton(position, text);

    /// <summary>Presses at a point (pixels from the top-left) in the next pass; the first button under it takes it.</summary>
    public void Click(Vector2 point) => pendingClick = point;

    /// <summary>Presses, in the next pass, the middle of the last pass's first button with this text; false if there was none.</summary>
    public bool Press(string text)
    {
        foreach (var b in buttons)
        {
            if (b.Text == text)
            {
                var r = b.Position;
                Click(new Vector2(r.X + (float.IsFinite(r.Width) ? r.Width * 0.5f : 1f), r.Y + (r.Height * 0.5f)));
                return true;
            }
        }
        return false;
    }

    private bool AddButton(Rect position, string? text)
    {
        buttons.Add(new Entry(position, text ?? string.Empty));
        if (click is not { } point || !position.Contains(point))
            return false;
        click = null;
        return true;
    }

    internal void Add(Behaviour b) => drawers.Add(b);

    internal void Remove(Behaviour b) => drawers.Remove(b);

    /// <summary>The frame's pass: the labels of the last frame go, every drawer records this frame's.</summary>
    internal void Run()
    {
        labels.Clear();
        buttons.Clear();
        layoutY = 0;
        click = pendingClick;
        pendingClick = null;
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

    /// <summary>Draws the recorded buttons as grey boxes and the labels in white over the captured frame.</summary>
    internal void Draw(SKBitmap target)
    {
        if (labels.Count == 0 && buttons.Count == 0)
            return;
        using var canvas = new SKCanvas(target);
        using var font = new SKFont(SKTypeface.Default, FontSize);
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var boxPaint = new SKPaint { Color = new SKColor(80, 80, 80, 220) };
        foreach (var button in buttons)
        {
            var r = button.Position;
            var box = new SKRect(r.XMin, r.YMin, float.IsFinite(r.Width) ? r.XMax : target.Width, r.YMax);
            canvas.DrawRect(box, boxPaint);
            canvas.Save();
            canvas.ClipRect(box);
            canvas.DrawText(button.Text, box.MidX, box.MidY + (FontSize * 0.35f), SKTextAlign.Center, font, paint);
            canvas.Restore();
        }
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
