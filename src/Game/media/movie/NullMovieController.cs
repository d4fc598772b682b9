/*
 * Satisfies both controller interfaces without a player, so callers can run their usual calls with
 * no effect. The properties are independent of each other and of the methods: Play does not set
 * Playing, and Time does not move NormalizedTime.
 */
using Vantor.Foundation.Movie;

namespace Kvw.Media;

/// <summary>A controller that plays nothing: its values are plain stored ones and its callbacks never run.</summary>
public class NullMovieController : IMovieController2, IMovieController
{
    public Action<IMovieController2>? OnPrepareCompleted { get; set; }

    public Action<IMovieController2>? OnFirstFrameReady { get; set; }

    public Action<IMovieController2>? OnLoopPointReached { get; set; }

    public double Duration { get; set; }

    public MovieDriverType DriverType => MovieDriverType.NULL;

    public bool Playing { get; set; }

    public bool Paused { get; set; }

    public double Time { get; set; }

    public double NormalizedTime { get; set; }

    public bool Looping { get; set; }

    /// <summary>
    /// False until someone sets it, so code that waits for preparation must set it itself.
    /// </summary>
    public bool IsPrepared { get; set; }

    public void Initialize(MoviePlayerSetting setting)
    {
    }

    public void Rewind()
    {
    }

    public void Close()
    {
    }

    public void SetVideoClip(string path)
    {
    }

    public void SetVisible(bool visible)
    {
    }

    public void Play()
    {
    }

    public void Stop()
    {
    }

    public void Pause()
    {
    }

    public void Resume()
    {
    }

    public void Dispose()
    {
        // The class is not sealed; this spares a derived type with a finalizer from having it run
        // after disposal.
        GC.SuppressFinalize(this);
    }
}
