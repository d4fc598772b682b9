namespace Vantor.Foundation.Movie;

public class MoviePlayerSetting
{
    public MovieAspectRatio AspectRatio { get; set; } = MovieAspectRatio.FitHorizontally;

    public MovieRenderType RenderType { get; set; } = MovieRenderType.CameraFarPlane;

    /// <summary><see cref="IMovieController2.SetVideoClip"/> starts preparing the new movie at once.</summary>
    public bool AutoOpen { get; set; } = true;

    /// <summary>Play as soon as prepared.</summary>
    public bool AutoStart { get; set; } = true;

    /// <summary>The player may drop frames to keep time.</summary>
    public bool SkipOnFrameDrop { get; set; } = true;

    public bool Looping { get; set; } = true;

    /// <summary>Kept with the setting; playback always runs at speed 1.</summary>
    public float PlayingSpeed { get; set; } = 1f;

    /// <summary>Play the movie's own sound track.</summary>
    public bool UseAudio { get; set; }

    public Action<IMovieController2>? OnPrepareCompleted { get; set; }

    public Action<IMovieController2>? OnFirstFrameReady { get; set; }

    public Action<IMovieController2>? OnLoopPointReached { get; set; }
}
