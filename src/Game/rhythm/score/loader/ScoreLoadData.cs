using Vantor.Foundation;
using Vantor.Pattern.Score;
using Vantor.Pattern.Score.Interfaces;

namespace ScorePlayer.Loader;

/// <summary>
/// A parsed pattern with the song it belongs to. Each <see cref="Create"/> makes a new instance, so a
/// parse on a worker thread never overwrites data another caller still reads.
/// </summary>
public sealed class ScoreLoadData
{
    private ScoreLoadData(string name, string patternPath, string audioFolderPath, ComposedScore score)
    {
        Name = name;
        PatternPath = patternPath;
        AudioFolderPath = audioFolderPath;
        Score = score;
    }

    /// <summary>The song name given by the caller.</summary>
    public string Name { get; }

    public string PatternPath { get; }

    /// <summary>The song's sound folder with a trailing "/", or empty when the song's pack is used.</summary>
    public string AudioFolderPath { get; }

    public ComposedScore Score { get; }

    public IScoreHeader Header => Score.Header;

    public List<IInstrument> Instruments => Score.Instruments;

    public List<ComposedTrack> Tracks => Score.Tracks;

    public static ScoreLoadData Create(string name, string ptPath, bool isUsingAudioPath, string audioPath, ComposedScore score) =>
        new(name,
            StringExtension.NormalizePath(ptPath, false),
            isUsingAudioPath ? StringExtension.NormalizePath(audioPath, true) : string.Empty,
            score);
}
