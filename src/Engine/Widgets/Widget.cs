namespace Kvw.Engine;

/// <summary>
/// Base of the widget toolkit's widgets: a colour, a draw depth among the widgets of its panel and a
/// size in the toolkit's units. The stand-in keeps what the game sets and reads; it draws nothing.
/// </summary>
public abstract class Widget : Behaviour
{
    private Color color = Color.White;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>The colour's alpha; setting it keeps red, green and blue.</summary>
    public float Alpha
    {
        get => color.a;
        set => color.a = value;
    }

    /// <summary>Draw order among widgets: higher on top.</summary>
    public int Depth { get; set; }

    public int Width { get; set; } = 100;

    public int Height { get; set; } = 100;
}
