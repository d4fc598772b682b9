namespace Kvw.Uikit.Lumo2AnimationOrTween;

/// <summary>What a play does with an inactive target.</summary>
public enum EnableCondition
{
    DoNothing = 0,
    EnableThenPlay = 1,
}
