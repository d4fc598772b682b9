using Kvw.Data;
using Kvw.Engine;
using Kvw.Shell;
using Kvw.Uikit;
using ScorePlayer.Base;
using ScorePlayer.Base.Timer;
using VELMORAOSTRAFEL;

namespace Kvw.Game.Tests.rhythm.play;

/// <summary>
/// Plays a pattern headless: the real game player on a simulated 60-frames-per-second host, calibration 0,
/// touches from a script or an auto-player fed through the touch screen, rules that record every judgement.
/// Touches are seen only on frames; the harness clock <see cref="NowMs"/> is the player's own integer
/// millisecond play time of the frame, so scripts and expectations can be stated in it.
/// Test classes using it join the score-timer collection: the score clock's start is process-wide.
/// </summary>
public sealed class PlayHarness : IDisposable
{
    public const int ScreenWidth = 1280;
    public const int ScreenHeight = 720;

    private readonly List<ScriptTouch> script = [];
    private readonly Kvw.Host.AutoPlayer auto;
    private int nextFinger = 100;
    private long playStartReading;
    private bool rebase;

    /// <summary>
    /// With sounds (the game's score on the loopback device, <see cref="LoopbackSounds"/>) the play is heard;
    /// without, a score whose sounds only count their plays stands in.
    /// </summary>
    /// <summary>
    /// With a renderer factory (called once the host is up, so its objects live in the host's world) the play
    /// field is drawn; with a program the player answers to those rules instead of the recording ones.
    /// </summary>
    public PlayHarness(PlayPattern pattern, RecordingProgram? rules = null, DiscInfo.PATTERN_TYPE_NAME type = DiscInfo.PATTERN_TYPE_NAME.Original,
        bool withInput = true, PlaySounds? sounds = null, Func<IKVBRenderer>? renderer = null, IKVBProgram? program = null)
    {
        Host = new HeadlessHost();
        Lumo2Screen.UpdateResolution(ScreenWidth, ScreenHeight);
        CGameSystem.Instance.gamePatternTypeName = type;
        Config = new SceneObject("config").AddComponent<KVBMarlConfig>();
        Rules = rules ?? new RecordingProgram();
        Input = withInput ? new KVWInput() : null;
        Sounds = sounds;
        if (sounds != null)
        {
            Score = sounds.MakeScore();
            Data = sounds.Load(pattern);
        }
        else
        {
            Score = Counting = new HarnessScore();
            Data = pattern.Load();
        }
        Program = program ?? Rules;
        auto = new Kvw.Host.AutoPlayer(Touches, firstFinger: 10_000);
        Keys = new Kvw.Host.KeyFingers(Touches);
        Renderer = renderer?.Invoke();
        Player = new KVBScorePlayer(Score, Config, Renderer, Program, Input);
        // The virtual screen's design size is 1024 x 768.
        Player.SetResolutionScale(ScreenWidth / 1024f, ScreenHeight / 768f, 4f / 3f, (float)ScreenWidth / ScreenHeight, 1024, 768);
    }

    public PlaySounds? Sounds { get; }

    /// <summary>The counting score, without audio.</summary>
    public HarnessScore? Counting { get; }

    /// <summary>Key sounds and other sounds started so far (without audio).</summary>
    public int Plays => Counting?.Plays ?? throw new InvalidOperationException("plays are counted without audio only");

    public HeadlessHost Host { get; }

    public KVBMarlConfig Config { get; }

    public RecordingProgram Rules { get; }

    public KVWInput? Input { get; }

    /// <summary>The rules the player answers to: <see cref="Rules"/> unless others were given.</summary>
    public IKVBProgram Program { get; }

    public IKVBRenderer? Renderer { get; }

    public KVBScore Score { get; }

    public KVBScorePlayer Player { get; }

    public ScorePlayer.Loader.ScoreLoadData Data { get; }

    public TouchScreen Touches => TouchScreen.For(Host.World);

    /// <summary>The keyboard's lane keys, fed each frame before the player updates.</summary>
    public Kvw.Host.KeyFingers Keys { get; }

    /// <summary>Runs in every frame once its play time is known, before the keys are fed.</summary>
    public Action? BeforeKeys { get; set; }

    /// <summary>Presses every note on the frame nearest its time and holds long notes until they end.</summary>
    public bool AutoPlay { get; set; }

    /// <summary>Play time of the current frame in milliseconds, as the player reads it.</summary>
    public long NowMs { get; private set; }

    public int Frames { get; private set; }

    /// <summary>A finger on a lane from pressMs to releaseMs, placed where the timeline is when it goes down.</summary>
    public PlayHarness Script(uint lane, long pressMs, long releaseMs)
    {
        script.Add(new ScriptTouch { Lane = lane, PressMs = pressMs, ReleaseMs = releaseMs, Finger = nextFinger++ });
        return this;
    }

    /// <summary>The time of a tick on the pattern's tempo map.</summary>
    public long MsOf(uint tick) => Player.TimeSection.CalcTickToTime(tick);

    /// <summary>Opens the player, waits for it and plays from the tick; beforePlay runs once it is open.</summary>
    public void Start(uint tick = 0, Action? beforePlay = null)
    {
        Host.RunFrame();
        Player.Open(Data);
        // The sounds load on the audio loader's threads; each frame runs once the loads begun before it have ended.
        // The limit only turns a hang into a failure.
        if (!Host.RunUntilSettled(() => !Player.Waiting() && (Sounds == null || Sounds.Loaded), TimeSpan.FromSeconds(120), 100_000))
            throw new InvalidOperationException("the player never finished opening");
        beforePlay?.Invoke();
        BeginPlay(tick);
    }

    /// <summary>Plays again from the tick: the player is reset, the touches and the script start over.</summary>
    public void Restart(uint tick = 0)
    {
        if (Player.State is ScorePlayerBase.STATE.Playing or ScorePlayerBase.STATE.Paused)
            Player.Stop();
        Player.Reset();
        for (var i = 0; i < 1000 && Player.Waiting(); i++)
            Host.RunFrame();
        Touches.Clear();
        auto.Reset();
        Keys.Reset();
        foreach (var t in script)
        {
            t.Pressed = false;
            t.Released = false;
        }
        BeginPlay(tick);
    }

    private void BeginPlay(uint tick)
    {
        Player.Play(tick);
        playStartReading = Player.BeforeMsTime - Player.CurMsTime;
        NowMs = Player.CurMsTime;
    }

    /// <summary>Runs one frame: the clock steps, this frame's touches are fed, the player updates.</summary>
    public void Step()
    {
        Host.RunFrame();
        Frames++;
        NowMs = ScoreTimer.GetMsTime() - playStartReading;
        FeedScript();
        if (AutoPlay)
            auto.Feed(Player, NowMs, Frames);
        BeforeKeys?.Invoke();
        Keys.Feed(Player, NowMs);
        Player.Update(true);
        Sounds?.Frame();
        if (rebase)
        {
            rebase = false;
            playStartReading = ScoreTimer.GetMsTime() - Player.CurMsTime;
            NowMs = Player.CurMsTime;
        }
        else if (Player.State == ScorePlayerBase.STATE.Playing && Player.Calibration == 0 && Player.CurCalibrationMsTime != NowMs)
            throw new InvalidOperationException($"harness clock {NowMs} ms is not the player's {Player.CurCalibrationMsTime} ms");
    }

    /// <summary>Runs frames until the play ends; false when it did not within maxFrames.</summary>
    public bool RunToEnd(int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (Player.End || Player.State != ScorePlayerBase.STATE.Playing)
                return Player.End;
            Step();
        }
        return Player.End;
    }

    public void Dispose()
    {
        try
        {
            if (Player.State != ScorePlayerBase.STATE.Closed && !Player.Wait)
                Player.Close();
            Host.Dispose();
        }
        finally
        {
            Sounds?.Dispose();
        }
    }

    /// <summary>Pauses the play for a number of frames, updating the paused player each frame, then resumes.</summary>
    public void PauseFor(int frames)
    {
        Player.Pause();
        for (var i = 0; i < frames; i++)
        {
            Host.RunFrame();
            Frames++;
            Player.Update(true);
            Sounds?.Frame();
        }
        Player.Resume();
        // The play time stood still and the player restarts its clock from its tick: the harness clock
        // follows the player's first frame after the pause.
        playStartReading = ScoreTimer.GetMsTime() - NowMs;
        rebase = true;
    }

    /// <summary>Runs frames until the harness clock reaches ms.</summary>
    public void StepUntil(long ms)
    {
        while (NowMs < ms && Player.State == ScorePlayerBase.STATE.Playing)
            Step();
    }

    /// <summary>Where the timeline crosses a lane's centre at a play time.</summary>
    public KVBPoint LanePosAt(uint lane, long ms) => Kvw.Host.LanePoint.AtTime(Player, lane, ms);

    /// <summary>A finger goes down at a play-field point (y down from the top); seen in the next frame.</summary>
    public void Press(int finger, KVBPoint pos) => auto.Press(finger, pos);

    public void Move(int finger, KVBPoint pos) => auto.Move(finger, pos);

    public void Release(int finger) => Touches.Release(finger);

    private void FeedScript()
    {
        for (var i = 0; i < script.Count; i++)
        {
            var t = script[i];
            if (!t.Pressed && t.PressMs <= NowMs)
            {
                Press(t.Finger, LanePosAt(t.Lane, NowMs));
                t.Pressed = true;
            }
            if (t.Pressed && !t.Released && t.ReleaseMs <= NowMs)
            {
                Touches.Release(t.Finger);
                t.Released = true;
            }
        }
    }

    private sealed class ScriptTouch
    {
        public uint Lane;
        public long PressMs;
        public long ReleaseMs;
        public int Finger;
        public bool Pressed;
        public bool Released;
    }
}

/// <summary>What makes a play heard: the score, where its sounds are, and the mixer's share of each frame.</summary>
public abstract class PlaySounds : IDisposable
{
    public abstract KVBScore MakeScore();

    public abstract ScorePlayer.Loader.ScoreLoadData Load(PlayPattern pattern);

    /// <summary>The score's sounds have loaded.</summary>
    public abstract bool Loaded { get; }

    public abstract void Frame();

    public abstract void Dispose();
}
