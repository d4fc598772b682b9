using System.Numerics;
using SkiaSharp;

namespace Kvw.Engine;

/// <summary>
/// Immediate-mode interface: windows, scroll views, labels, buttons and text fields. Calls made during
/// <see cref="IImmediateGui.OnImmediateGui"/> are recorded for the frame (with their rectangles on the
/// screen) and drawn over everything the cameras drew when the frame is captured. Positions are pixels
/// from the top-left corner, inside a window or scroll view relative to its content; controls without a
/// rectangle stack downwards from the top-left. There is no pointer or keyboard on the headless engine:
/// a press is scripted at a point with <see cref="Click"/> or on a button's text with <see cref="Press"/>
/// (so it finds the button even when the layout moves), typing with <see cref="Type"/>, and the control
/// answers in the next pass.
/// </summary>
public sealed class ImmediateGui
{
    /// <summary>Height of one automatically placed line, in pixels.</summary>
    public const float LineHeight = 20f;

    /// <summary>The text size of controls without a style.</summary>
    public const float DefaultFontSize = 14f;

    // Large enough for any screen, yet with finite edges so that points can be tested against it.
    private static readonly Rect Everywhere = new(-1e30f, -1e30f, 2e30f, 2e30f);

    private readonly List<Behaviour> drawers = [];
    private readonly List<Entry> labels = [];
    private readonly List<Entry> buttons = [];
    private readonly List<Entry> windows = [];
    private readonly List<Entry> scrollViews = [];
    private readonly List<Entry> textFields = [];
    private readonly List<Entry> drawOrder = [];
    private readonly Stack<(Vector2 Origin, Rect Clip)> groups = new();
    private Behaviour[] pass = [];
    private float layoutY;
    private Vector2 origin;
    private Rect clip = Everywhere;
    private Vector2? pendingClick;
    private Vector2? click;
    private string? pendingPress;
    private string? press;
    private (Vector2 Point, string Text)? pendingTyping;
    private (Vector2 Point, string Text)? typing;

    internal ImmediateGui()
    {
    }

    /// <summary>The labels recorded by the last frame's pass.</summary>
    public int LabelCount => labels.Count;

    /// <summary>The buttons recorded by the last frame's pass.</summary>
    public int ButtonCount => buttons.Count;

    public int WindowCount => windows.Count;

    public int ScrollViewCount => scrollViews.Count;

    public int TextFieldCount => textFields.Count;

    private static ImmediateGui Current => SceneWorld.Current.Gui;

    /// <summary>The text of a recorded label.</summary>
    public string GetLabelText(int index) => labels[index].Text;

    /// <summary>Where a label went on the screen.</summary>
    public Rect GetLabelRect(int index) => labels[index].Position;

    public GuiStyle? GetLabelStyle(int index) => labels[index].Style;

    public string GetButtonText(int index) => buttons[index].Text;

    public Rect GetButtonRect(int index) => buttons[index].Position;

    public string GetWindowTitle(int index) => windows[index].Text;

    public Rect GetWindowRect(int index) => windows[index].Position;

    /// <summary>Where a scroll view shows on the screen.</summary>
    public Rect GetScrollViewRect(int index) => scrollViews[index].Position;

    /// <summary>The content area a scroll view scrolls over, in its own coordinates.</summary>
    public Rect GetScrollViewContent(int index) => scrollViews[index].Content;

    public string GetTextFieldText(int index) => textFields[index].Text;

    public Rect GetTextFieldRect(int index) => textFields[index].Position;

    /// <summary>A label in the next line of the automatic layout.</summary>
    public static void Label(string? text)
    {
        var gui = Current;
        gui.AddLabel(new Rect(0, gui.layoutY, float.PositiveInfinity, LineHeight), text, null);
        gui.layoutY += LineHeight;
    }

    public static void Label(Rect position, string? text) => Current.AddLabel(position, text, null);

    public static void Label(Rect position, string? text, GuiStyle? style) => Current.AddLabel(position, text, style);

    /// <summary>A button in the next line of the automatic layout; true in the frame it is pressed.</summary>
    public static bool Button(string? text)
    {
        var gui = Current;
        var position = new Rect(0, gui.layoutY, float.PositiveInfinity, LineHeight);
        gui.layoutY += LineHeight;
        return gui.AddButton(position, text, null);
    }

    /// <summary>A button; true in the frame a press lands inside it.</summary>
    public static bool Button(Rect position, string? text) => Current.AddButton(position, text, null);

    public static bool Button(Rect position, string? text, GuiStyle? style) => Current.AddButton(position, text, style);

    /// <summary>A one-line text field: returns the text, or what was typed into it this frame.</summary>
    public static string TextField(Rect position, string? text)
    {
        var gui = Current;
        var screen = gui.ToScreen(position);
        var value = text ?? string.Empty;
        if (gui.typing is { } t && gui.Hits(screen, t.Point))
        {
            value = t.Text;
            gui.typing = null;
        }
        gui.Record(gui.textFields, new Entry(Kind.TextField, screen, value, gui.clip, null, default));
        return value;
    }

    /// <summary>A window with a title; its contents, drawn by <paramref name="contents"/>, are placed relative to its corner.</summary>
    public static Rect Window(int id, Rect clientRect, Action<int> contents, string? text)
    {
        ArgumentNullException.ThrowIfNull(contents);
        var gui = Current;
        var screen = gui.ToScreen(clientRect);
        gui.Record(gui.windows, new Entry(Kind.Window, screen, text ?? string.Empty, gui.clip, null, default));
        gui.BeginGroup(new Vector2(screen.X, screen.Y), screen);
        try
        {
            contents(id);
        }
        finally
        {
            gui.EndGroup();
        }
        return clientRect;
    }

    /// <summary>
    /// Starts a scroll view showing <paramref name="viewRect"/> through <paramref name="position"/>, scrolled by
    /// <paramref name="scrollPosition"/>; what follows up to <see cref="EndScrollView"/> is in the view's coordinates
    /// and cut to the view.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect)
    {
        var gui = Current;
        var screen = gui.ToScreen(position);
        gui.Record(gui.scrollViews, new Entry(Kind.ScrollView, screen, string.Empty, gui.clip, null, viewRect));
        gui.BeginGroup(new Vector2(screen.X, screen.Y) - scrollPosition - viewRect.Position, Intersect(gui.clip, screen));
        return scrollPosition;
    }

    public static void EndScrollView()
    {
        var gui = Current;
        if (gui.groups.Count == 0)
            throw new InvalidOperationException("EndScrollView without BeginScrollView");
        gui.EndGroup();
    }

    /// <summary>Presses at a point (pixels from the top-left) in the next pass; the first button under it takes it.</summary>
    public void Click(Vector2 point) => pendingClick = point;

    /// <summary>
    /// Presses, in the next pass, the first button with this text where it is drawn then, if its middle shows;
    /// false if the last pass drew no such button.
    /// </summary>
    public bool Press(string text)
    {
        foreach (var b in buttons)
        {
            if (b.Text == text)
            {
                pendingPress = text;
                return true;
            }
        }
        return false;
    }

    /// <summary>Types a text, in the next pass, into the text field at a point (pixels from the top-left).</summary>
    public void Type(Vector2 point, string text) => pendingTyping = (point, text);

    /// <summary>Types, in the next pass, into the last pass's text field of that place in the order; false if there was none.</summary>
    public bool TypeInto(int fieldIndex, string text)
    {
        if ((uint)fieldIndex >= (uint)textFields.Count)
            return false;
        Type(Middle(textFields[fieldIndex]), text);
        return true;
    }

    internal void Add(Behaviour b) => drawers.Add(b);

    internal void Remove(Behaviour b) => drawers.Remove(b);

    /// <summary>The frame's pass: the controls of the last frame go, every drawer records this frame's.</summary>
    internal void Run()
    {
        labels.Clear();
        buttons.Clear();
        windows.Clear();
        scrollViews.Clear();
        textFields.Clear();
        drawOrder.Clear();
        layoutY = 0;
        click = pendingClick;
        pendingClick = null;
        press = pendingPress;
        pendingPress = null;
        typing = pendingTyping;
        pendingTyping = null;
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
            finally
            {
                // A drawer that threw inside a window or scroll view leaves none open for the next.
                groups.Clear();
                origin = Vector2.Zero;
                clip = Everywhere;
            }
        }
    }

    /// <summary>Draws the recorded controls over the captured frame in the order they were made.</summary>
    internal void Draw(SKBitmap target)
    {
        if (drawOrder.Count == 0)
            return;
        using var canvas = new SKCanvas(target);
        using var font = new SKFont(SKTypeface.Default, DefaultFontSize);
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var boxPaint = new SKPaint { Color = new SKColor(80, 80, 80, 220) };
        using var windowPaint = new SKPaint { Color = new SKColor(30, 30, 30, 230) };
        using var fieldPaint = new SKPaint { Color = new SKColor(20, 20, 20, 255) };
        foreach (var e in drawOrder)
        {
            var r = e.Position;
            var box = new SKRect(r.XMin, r.YMin, float.IsFinite(r.Width) ? r.XMax : target.Width, r.YMax);
            canvas.Save();
            if (e.Clip != Everywhere)
                canvas.ClipRect(new SKRect(e.Clip.XMin, e.Clip.YMin, e.Clip.XMax, e.Clip.YMax));
            canvas.ClipRect(box);
            font.Size = e.Style?.FontSize > 0 ? e.Style.FontSize : DefaultFontSize;
            font.Embolden = e.Style?.Bold == true;
            switch (e.Kind)
            {
                case Kind.Button:
                    canvas.DrawRect(box, boxPaint);
                    canvas.DrawText(e.Text, box.MidX, box.MidY + (font.Size * 0.35f), SKTextAlign.Center, font, paint);
                    break;
                case Kind.Window:
                    canvas.DrawRect(box, windowPaint);
                    canvas.DrawText(e.Text, box.MidX, box.Top + font.Size + 2, SKTextAlign.Center, font, paint);
                    break;
                case Kind.TextField:
                    canvas.DrawRect(box, fieldPaint);
                    canvas.DrawText(e.Text, box.Left + 2, box.MidY + (font.Size * 0.35f), SKTextAlign.Left, font, paint);
                    break;
                case Kind.Label:
                    DrawLines(canvas, e.Text, box, font, paint);
                    break;
            }
            canvas.Restore();
        }
    }

    private static void DrawLines(SKCanvas canvas, string text, SKRect box, SKFont font, SKPaint paint)
    {
        var y = box.Top + font.Size;
        var start = 0;
        while (start <= text.Length && y - font.Size < box.Bottom)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0)
                end = text.Length;
            canvas.DrawText(text.AsSpan(start, end - start).ToString(), box.Left + 2, y, SKTextAlign.Left, font, paint);
            start = end + 1;
            y += font.Size * 1.25f;
        }
    }

    private static Rect Intersect(Rect a, Rect b) =>
        Rect.MinMax(Math.Max(a.XMin, b.XMin), Math.Max(a.YMin, b.YMin), Math.Min(a.XMax, b.XMax), Math.Min(a.YMax, b.YMax));

    private static Vector2 Middle(Entry e)
    {
        var r = e.Position;
        var x = float.IsFinite(r.Width) ? r.X + (r.Width * 0.5f) : r.X + 1f;
        return new Vector2(x, r.Y + (r.Height * 0.5f));
    }

    private Rect ToScreen(Rect r) => new(r.X + origin.X, r.Y + origin.Y, r.Width, r.Height);

    private bool Hits(Rect screen, Vector2 point) => screen.Contains(point) && clip.Contains(point);

    private void BeginGroup(Vector2 newOrigin, Rect newClip)
    {
        groups.Push((origin, clip));
        origin = newOrigin;
        clip = newClip;
    }

    private void EndGroup() => (origin, clip) = groups.Pop();

    private void AddLabel(Rect position, string? text, GuiStyle? style) =>
        Record(labels, new Entry(Kind.Label, ToScreen(position), text ?? string.Empty, clip, style, default));

    private bool AddButton(Rect position, string? text, GuiStyle? style)
    {
        var screen = ToScreen(position);
        var entry = new Entry(Kind.Button, screen, text ?? string.Empty, clip, style, default);
        Record(buttons, entry);
        if (press != null && press == entry.Text)
        {
            // Pressed by its text: it takes the press only where it shows.
            press = null;
            return clip.Contains(Middle(entry));
        }
        if (click is not { } point || !Hits(screen, point))
            return false;
        click = null;
        return true;
    }

    private void Record(List<Entry> list, Entry e)
    {
        list.Add(e);
        drawOrder.Add(e);
    }

    private enum Kind
    {
        Label,
        Button,
        Window,
        ScrollView,
        TextField,
    }

    private readonly record struct Entry(Kind Kind, Rect Position, string Text, Rect Clip, GuiStyle? Style, Rect Content);
}
