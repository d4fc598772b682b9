namespace Kvw.Engine;

/// <summary>What an animation state does when its time runs past the clip's end.</summary>
public enum WrapMode
{
    /// <summary>The clip's mode, or the animation component's when the clip has none: once.</summary>
    Default = 0,

    /// <summary>Shows the last pose, then stops and rewinds.</summary>
    Once = 1,

    Loop = 2,

    PingPong = 4,

    /// <summary>Holds the last pose and keeps playing.</summary>
    ClampForever = 8,
}
