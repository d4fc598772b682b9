namespace Kvw.Uikit.Lumo2AnimationOrTween;

/// <summary>The message on which a tween or animation player plays.</summary>
public enum Trigger
{
    OnClick = 0,
    OnHover = 1,
    OnPress = 2,
    OnHoverTrue = 3,
    OnHoverFalse = 4,
    OnPressTrue = 5,
    OnPressFalse = 6,
    OnActivate = 7,
    OnActivateTrue = 8,
    OnActivateFalse = 9,
    OnDoubleClick = 10,
    OnSelect = 11,
    OnSelectTrue = 12,
    OnSelectFalse = 13,
}
