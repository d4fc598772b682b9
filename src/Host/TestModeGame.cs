using Kvw.Engine;
using Kvw.Shell;
using VELMORAOSTRAFEL;

namespace Kvw.Host;

/// <summary>The game brought up by its own start-up in test mode, which plays the one pattern the command line names.</summary>
public sealed class TestModeGame : IPlayGame
{
    public KVBScorePlayer? Player => null;

    /// <summary>The seed of everything the game draws at random, so two runs show the same frames.</summary>
    public const int Seed = 1;

    public void Start(PlayOptions options)
    {
        Kvw.CommonUi.LoadEyecatchLoadingView.TipRandom = new Random(Seed);
        Application.SetCommandLineArgs(options.CommandLine());
        PrototypeLevel.Register(startup => startup.testMode = true);
        Levels.Load(0);
    }

    public void ReadResult(PlayResult result)
    {
    }
}
