namespace Kvw.Uikit.Lumo2AnimationOrTween;

/// <summary>After a play in which direction the target is deactivated; its values match <see cref="Direction"/>.</summary>
public enum DisableCondition
{
    DisableAfterReverse = -1,
    DoNotDisable = 0,
    DisableAfterForward = 1,
}
