namespace Kvw.Engine;

/// <summary>
/// One character of a bitmap font: its rectangle on the atlas texture (pixels from the bottom-left
/// corner), how far below the line's top its top edge sits, its left offset and its pen advance, all in
/// the font's own pixels.
/// </summary>
public readonly record struct WidgetBitmapGlyph(Rect Rect, float OffsetX, float OffsetY, float Advance);
