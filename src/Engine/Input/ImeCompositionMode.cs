namespace Kvw.Engine;

/// <summary>Whether the input method composes text (a composition string shown before it is committed).</summary>
public enum ImeCompositionMode
{
    Auto = 0,
    On = 1,
    Off = 2,
}
