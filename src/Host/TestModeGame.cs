using Kvw.Engine;
using Kvw.Play;
using Kvw.Shell;
using Qorv.U;
using ScorePlayer.Loader;
using VELMORAOSTRAFEL;

namespace Kvw.Host;

/// <summary>The game brought up by its own start-up in test mode, which plays the one pattern the command line names.</summary>
public sealed class TestModeGame : IPlayGame
{
    /// <summary>The seed of everything the game draws at random, so two runs show the same frames.</summary>
    public const int Seed = 1;

    /// <summary>The instrument a pattern's music plays on.</summary>
    public const int MusicInstrument = 1;

    private static IngameScene? Scene => SceneManager.GetCurrentScene() as IngameScene;

    public KVBScorePlayer? Player => Scene?.GetPlayer();

    // The music and the key sounds are decoded while the run's folders are made and the scene starts, instead of
    // after the pattern has loaded: the music takes longer than all of them. A thread of its own starts at once, where the pool's first
    // workers are still being made.
    public Task Prepare(PlayOptions options)
    {
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try
            {
                PrefetchSounds(options);
                // The atlases too: the scene's loads would unpack and decode them on the main thread.
                foreach (var atlas in Startup.TestPlayAtlases)
                    AssetBundle.PrepareAhead(Path.Combine(options.DemoFolder, Kvw.Demo.DemoPackage.AssetsFolder, atlas));
            }
            catch (Exception)
            {
                // Only a head start: the play loads the music itself and reports what is wrong with it.
            }
            finally
            {
                started.SetResult();
            }
        }) { IsBackground = true, Name = "PrefetchSounds" }.Start();
        return started.Task;
    }

    public void Start(PlayOptions options)
    {
        Task.Run(KVBEffectSkin.Prepare);
        // The interface and play sounds too: their first loads decode on the main thread.
        Task.Run(() => Kvw.Media.CommonSfxs.DecodeAhead(Path.Combine(Application.StreamingAssetsPath, "sfx") + "/", IngameScene.SceneSfxFiles));
        Kvw.CommonUi.LoadEyecatchLoadingView.TipRandom = new Random(Seed);
        Application.SetCommandLineArgs(options.CommandLine());
        PrototypeLevel.Register(startup => startup.testMode = true);
        Levels.Load(0);
    }

    /// <summary>
    /// Starts decoding the sounds the play will load whole: as its music the pattern's instrument 1, or without
    /// key sounds the song's mixed track; with key sounds the other instruments too, which it loads one a frame
    /// after the music. A pattern that does not read is left to the play to report.
    /// </summary>
    public static void PrefetchSounds(PlayOptions options)
    {
        string? music;
        var keys = new List<string>();
        try
        {
            var pattern = ScoreLoadDataBytesParser.Parse(File.ReadAllBytes(options.PatternFile), options.Name, options.PatternFile, true, options.AudioFolder);
            music = options.KeySound ? pattern.Instruments.Find(i => i.InsNo == MusicInstrument)?.Name : options.Name + ".a.ogg";
            if (options.KeySound)
            {
                foreach (var i in pattern.Instruments)
                {
                    if (i.InsNo > MusicInstrument && KVBMarlScore.IsSafeSoundName(i.Name))
                        keys.Add(i.Name);
                }
            }
        }
        catch (Exception)
        {
            return;
        }
        // The music first: it takes longest.
        if (music != null && KVBMarlScore.IsSafeSoundName(music))
            QorvUPrefetch.Start(Path.Combine(options.AudioFolder, music));
        foreach (var key in keys)
            QorvUPrefetch.Start(Path.Combine(options.AudioFolder, key));
    }

    /// <summary>The lanes the pattern's notes lie on.</summary>
    public static int LanesOf(KVBScorePlayer player)
    {
        var lanes = 0;
        foreach (var note in player.NoteEvents)
            lanes = Math.Max(lanes, (int)note.TrackIdx + 1);
        return lanes;
    }

    public void ReadResult(PlayResult result) => ReadResult(Scene, result);

    /// <summary>Fills the play's rules data of <paramref name="scene"/> into the result.</summary>
    public static void ReadResult(IngameScene? scene, PlayResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var ld = scene?.LD;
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
