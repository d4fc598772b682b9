using Kvw.Engine;
using Kvw.Play;
using Kvw.Shell;
using VELMORAOSTRAFEL;

namespace Kvw.Host;

/// <summary>The game brought up by its own start-up in test mode, which plays the one pattern the command line names.</summary>
public sealed class TestModeGame : IPlayGame
{
    /// <summary>The seed of everything the game draws at random, so two runs show the same frames.</summary>
    public const int Seed = 1;

    private static IngameScene? Scene => SceneManager.GetCurrentScene() as IngameScene;

    public KVBScorePlayer? Player => Scene?.GetPlayer();

    public void Start(PlayOptions options)
    {
        Kvw.CommonUi.LoadEyecatchLoadingView.TipRandom = new Random(Seed);
        Application.SetCommandLineArgs(options.CommandLine());
        PrototypeLevel.Register(startup => startup.testMode = true);
        Levels.Load(0);
    }

    /// <summary>The lanes the pattern's notes lie on.</summary>
    public static int LanesOf(KVBScorePlayer player)
    {
        var lanes = 0;
        foreach (var note in player.NoteEvents)
            lanes = Math.Max(lanes, (int)note.TrackIdx + 1);
        return lanes;
    }

    public void ReadResult(PlayResult result)
    {
        var ld = Scene?.LD;
        var player = ld?.Player;
        if (ld == null || player == null)
            return;
        var data = ld.PlayerProgram.CurrentPlayData;
        result.Lanes = LanesOf(player);
        result.Notes = player.NoteEvents.Count;
        result.Score = data.PlainScore + data.FeverBonus;
        result.MaxCombo = data.MaxCombo;
        result.Accuracy = data.Accuracy;
        result.Life = data.LifeGauge;
        Array.Copy(data.JudgementCnt, result.JudgementCounts, Math.Min(data.JudgementCnt.Length, PlayResult.Judgements));
    }
}
