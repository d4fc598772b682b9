namespace Kvw.Engine;

/// <summary>Where the video player draws its frames.</summary>
public enum VideoRenderMode
{
    /// <summary>Behind everything the target camera draws.</summary>
    CameraFarPlane = 0,

    /// <summary>In front of everything the target camera draws.</summary>
    CameraNearPlane = 1,

    RenderTexture = 2,

    /// <summary>Into a renderer's material; with no renderer given nothing is drawn.</summary>
    MaterialOverride = 3,

    /// <summary>Frames are only decoded; the caller shows <see cref="VideoPlayer.Texture"/> itself.</summary>
    APIOnly = 4,
}

/// <summary>How a frame is fitted into the camera's view (the numbers are the movie aspect modes').</summary>
public enum VideoAspectRatio
{
    NoScaling = 0,
    FitVertically = 1,
    FitHorizontally = 2,
    FitInside = 3,
    FitOutside = 4,
    Stretch = 5,
}

public enum VideoSource
{
    VideoClip = 0,
    Url = 1,
}

/// <summary>Sound of the movie: the platform has no audio output of its own, so only none is played.</summary>
public enum VideoAudioOutputMode
{
    None = 0,
    AudioSource = 1,
    Direct = 2,
}
