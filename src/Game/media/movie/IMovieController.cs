namespace Vantor.Foundation.Movie;

/// <summary>One background movie, whatever plays it. Callers dispose a controller when they drop it.</summary>
public interface IMovieController : IDisposable
{
    MovieDriverType DriverType { get; }

    void Play();

    void Stop();

    void Pause();

    void Resume();

    bool Playing { get; }

    bool Paused { get; }

    /// <summary>Seconds; setting it seeks.</summary>
    double Time { get; set; }

    /// <summary>0..1 of the duration; setting it seeks.</summary>
    double NormalizedTime { get; set; }

    bool Looping { get; set; }

    bool IsPrepared { get; }
}
