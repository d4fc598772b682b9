namespace Vantor.Foundation.Movie;

/// <summary>The extended controller operations of the engine-player and do-nothing controllers.</summary>
public interface IMovieController2
{
    void Initialize(MoviePlayerSetting setting);

    void Rewind();

    void Close();

    void SetVideoClip(string path);

    void SetVisible(bool visible);

    double Duration { get; }
}
