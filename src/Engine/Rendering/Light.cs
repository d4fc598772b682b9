namespace Kvw.Engine;

/// <summary>
/// A light on its object: a colour and an intensity, lighting while enabled. The software renderer draws
/// unlit, so a light changes no pixel; it holds what the game sets on it.
/// </summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;
}
