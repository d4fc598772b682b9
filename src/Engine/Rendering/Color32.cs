namespace Kvw.Engine;

/// <summary>One texel: four bytes, alpha not premultiplied.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a);
