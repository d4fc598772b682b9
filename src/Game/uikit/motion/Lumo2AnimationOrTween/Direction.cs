namespace Kvw.Uikit.Lumo2AnimationOrTween;

/// <summary>Which way a tween or an animation plays.</summary>
public enum Direction
{
    Reverse = -1,
    Toggle = 0,
    Forward = 1,
}
