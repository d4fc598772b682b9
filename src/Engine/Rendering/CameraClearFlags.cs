namespace Kvw.Engine;

/// <summary>What a camera does to its viewport before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Fills with the background colour (there is no sky here).</summary>
    Skybox = 1,

    SolidColor = 2,

    /// <summary>Keeps the colour already there (no depth buffer exists to clear).</summary>
    Depth = 3,

    Nothing = 4,
}
