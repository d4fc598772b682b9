/*
 * Builds a KVBScorePlayer that runs without audio or drawing, for tests that look at its state and
 * at the calls it makes. Config sets the process-wide screen, platform and pattern type and
 * returns a configuration; Player joins it to a Score with silent sounds, a Renderer and a
 * Program. Those two write their open, reset, close and waiting calls into one shared journal, so
 * the order between them can be read from it. Open goes the whole way: it builds and parses the
 * pattern, opens the player and polls Waiting until the player is ready.
 */
using Kvw.Data;
using Kvw.Game.Tests.rhythm.pattern;
using Kvw.Shell;
using Kvw.Uikit;
using ScorePlayer.Base;
using ScorePlayer.Loader;
using VELMORAOSTRAFEL;

namespace Kvw.Game.Tests.rhythm.player;

/// <summary>A game score whose sounds do nothing, and collaborators that write down what they are asked.</summary>
internal static class GamePlayerFixture
{
    public const int Tpm = 192;

    /// <summary>
    /// The score hooks are empty, so what a test sees comes from the base score and the player;
    /// only the choice of sound object is overridden.
    /// </summary>
    public sealed class Score : KVBScore
    {
        protected override ScoreSoundBase OnAllocSound() => new Silent();

        protected override void OnOpen(ScoreLoadData scoreLoadData)
        {
        }

        protected override void OnReset()
        {
        }

        protected override void OnClose()
        {
        }

        protected override void OnUpdate(long currentTimeMs)
        {
        }
    }

    /// <summary>
    /// Play starts nothing and answers -1, and OnOpen answers true without reading any audio, so
    /// patterns can name sound files that do not exist.
    /// </summary>
    private sealed class Silent : ScoreSoundBase
    {
        public override int Play(float vol, float pan, long seekTimeMs, long playStartTimeMs, long plusSyncTimeMs) => -1;

        public override void Update(long currentTimeMs)
        {
        }

        public override void Stop()
        {
        }

        public override void Pause(long currentTimeMs)
        {
        }

        public override void Resume()
        {
        }

        public override void SetVolume(float vol)
        {
        }

        protected override bool OnOpen(ScoreBase score, bool isStream, bool isForceCreate) => true;

        protected override void OnReset(ScoreBase score)
        {
        }

        protected override void OnClose(ScoreBase score)
        {
        }
    }

    /// <summary>Band 0 runs left to right, band 1 right to left; every call is journalled.</summary>
    public sealed class Renderer(List<string> journal) : IKVBRenderer
    {
        /// <summary>
        /// Waiting hands this value back, so true keeps the player in its current wait state. Set
        /// it to false before a loop that polls Waiting until it ends, or that loop does not
        /// finish.
        /// </summary>
        public bool Busy { get; set; }

        public void Open(KVBScorePlayer scorePlayer) => journal.Add("renderer open");

        public void Reset(KVBScorePlayer scorePlayer) => journal.Add("renderer reset");

        public void Close(KVBScorePlayer scorePlayer) => journal.Add("renderer close");

        public bool Waiting(KVBScorePlayer scorePlayer, ScorePlayerBase.WAIT_STATE waitState)
        {
            // Written on each poll, so the number of these entries depends on how often the player
            // asks. Tests that poll in a loop should filter them out.
            journal.Add("renderer waiting " + waitState);
            return Busy;
        }

        public void Run(KVBScorePlayer scorePlayer)
        {
        }

        public void Pause(KVBScorePlayer scorePlayer)
        {
        }

        public void Resume(KVBScorePlayer scorePlayer)
        {
        }

        public void Stop(KVBScorePlayer scorePlayer)
        {
        }

        public void OnUpdateJudgement(KVBScorePlayer scorePlayer, KVBScoreEvent noteEvent, KVBPoint pos)
        {
        }

        public bool IsRightDirectionFromLine(KVBScorePlayer scorePlayer, uint lineIdx) => lineIdx == 0;

        public void PlayMovie(KVBScorePlayer scorePlayer)
        {
        }

        public void PauseMovie(KVBScorePlayer scorePlayer)
        {
        }

        public void ResumeMovie(KVBScorePlayer scorePlayer)
        {
        }

        public void StopMovie(KVBScorePlayer scorePlayer)
        {
        }

        public void CloseMovie(KVBScorePlayer scorePlayer)
        {
        }
    }

    public sealed class Program(List<string> journal) : IKVBProgram
    {
        /// <summary>
        /// Copied during Open, so a test can tell that the notes were already counted when the
        /// program was opened.
        /// </summary>
        public uint NoteCountAtOpen;

        public void Open(KVBScorePlayer scorePlayer)
        {
            NoteCountAtOpen = scorePlayer.NoteCount;
            journal.Add("program open");
        }

        public void Reset(KVBScorePlayer scorePlayer) => journal.Add("program reset");

        public void Close(KVBScorePlayer scorePlayer) => journal.Add("program close");

        public bool Waiting(KVBScorePlayer scorePlayer, ScorePlayerBase.WAIT_STATE waitState)
        {
            journal.Add("program waiting " + waitState);
            // The program never holds a wait state; only the renderer's Busy does.
            return false;
        }

        public void Run(KVBScorePlayer scorePlayer)
        {
        }

        public void Pause(KVBScorePlayer scorePlayer)
        {
        }

        public void Resume(KVBScorePlayer scorePlayer)
        {
        }

        public void Stop(KVBScorePlayer scorePlayer)
        {
        }

        public void OnUpdateJudgment(KVBScorePlayer scorePlayer, KVBScoreEvent noteEvent, KVBPoint dmtPos)
        {
        }
    }

    /// <summary>
    /// A 1280 x 720 screen and a configuration whose game rect is the whole screen below a 120-pixel
    /// top band, with round paddings, so that lane areas have easy numbers.
    /// </summary>
    public static KVBMarlConfig Config(Action<KVBMarlConfig.Inspector>? author = null)
    {
        Lumo2Screen.UpdateResolution(1280, 720);
        // Set again on each call, so a test that wants another platform must change it after
        // calling Config and put Phone back when done.
        GameDefine.BuildPlatform = GameDefine.PLATFORM.Phone;
        CGameSystem.Instance.gamePatternTypeName = DiscInfo.PATTERN_TYPE_NAME.Original;
        var config = new KVBMarlConfig();
        var info = config.Info;
        info.BG_RECT_LEFT = 0f;
        // The background starts at 0.1 * 720 = 72 pixels, above the game rect, so tests can tell
        // which of the two a band edge was taken from.
        info.BG_RECT_TOP = 0.1f;
        info.BG_RECT_RIGHT = 1f;
        info.BG_RECT_BOTTOM = 1f;
        info.GAME_RECT_LEFT = 0f;
        // 720 / 6 = 120 pixels, which leaves 600 for two bands of 300. The paddings below are
        // equal in all three entries, so the numbers do not depend on which entry the player
        // picks.
        info.GAME_RECT_TOP = 1f / 6f;
        info.GAME_RECT_RIGHT = 1f;
        info.GAME_RECT_BOTTOM = 1f;
        // 36 and 18 pixels at a height of 720.
        info.GAME_RECT_PADDING = new[]
        {
            new KVBMarlConfig.Inspector.Padding(0.05f, 0.025f, 0.025f, 0.05f),
            new KVBMarlConfig.Inspector.Padding(0.05f, 0.025f, 0.025f, 0.05f),
            new KVBMarlConfig.Inspector.Padding(0.05f, 0.025f, 0.025f, 0.05f),
        };
        info.TIMELINE_LR_START = 0f;
        info.TIMELINE_LR_END = 1f;
        info.TIMELINE_RL_START = 1f;
        info.TIMELINE_RL_END = 0f;
        // With 192 ticks to a measure, a line lasts 384 ticks at speed 1 and 192 at speed 2.
        info.SPEED1_MEASURE_COUNT = 2;
        info.SPEED2_MEASURE_COUNT = 1;
        // Small enough that a lane's share of its band is the larger distance, unless a test
        // raises it.
        info.FRONT_TOUCH_DISTANCE = 10;
        // The neutral attribute: a drag point with 100 stays on the lane's line, and a larger
        // value bends it down.
        info.DEFAULT_DRAG_ATTR = 100;
        info.BEAT_PER_COMBO = 2;
        // Runs last, so a test's own values replace the defaults above.
        author?.Invoke(info);
        return config;
    }

    /// <summary>
    /// The player is returned unopened, so a caller can still set the resolution scale, calibration
    /// or key sounds first. Without a journal the calls go to a list nobody reads.
    /// </summary>
    public static KVBScorePlayer Player(KVBMarlConfig config, List<string>? journal = null, bool withRenderer = true)
    {
        journal ??= [];
        return new KVBScorePlayer(new Score(), config, withRenderer ? new Renderer(journal) : null, new Program(journal), null);
    }

    public static KVBScorePlayer Open(PatternWriter w, Action<KVBMarlConfig.Inspector>? author = null, List<string>? journal = null)
    {
        var player = Player(Config(author), journal);
        player.Open(ScoreLoadDataBytesParser.Parse(w.Build(), "song", "/p/song.bytes", false, ""));
        // Open alone does not finish the job: the reset of program and renderer happens inside
        // Waiting, once the open lock is released.
        while (player.Waiting())
        {
        }
        return player;
    }
}
