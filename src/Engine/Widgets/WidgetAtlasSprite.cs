namespace Kvw.Engine;

/// <summary>One sprite of an atlas: its rectangle on the texture and the inner rectangle of a sliced sprite, in pixels.</summary>
public sealed class WidgetAtlasSprite
{
    public string Name { get; set; } = string.Empty;

    /// <summary>The whole sprite, from the texture's bottom-left corner.</summary>
    public Rect Outer { get; set; }

    /// <summary>The part that stretches; the same as <see cref="Outer"/> for an unsliced sprite.</summary>
    public Rect Inner { get; set; }

    public bool IsSliced => Inner != Outer;
}
