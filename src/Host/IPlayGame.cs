using VELMORAOSTRAFEL;

namespace Kvw.Host;

/// <summary>The game as the play command drives it: started in its test mode, watched each frame, read at the end.</summary>
public interface IPlayGame
{
    /// <summary>
    /// Starts, as the run begins, the work that needs nothing but the options (the song's decode); the task ends
    /// once that work is under way.
    /// </summary>
    Task Prepare(PlayOptions options);

    /// <summary>Builds the first engine scene with the start-up in test mode and the play's command line.</summary>
    void Start(PlayOptions options);

    /// <summary>The in-game player, once the scene has one.</summary>
    KVBScorePlayer? Player { get; }

    /// <summary>Fills the play's rules data into the result; runs when the application asks to quit, before the shutdown.</summary>
    void ReadResult(PlayResult result);
}
