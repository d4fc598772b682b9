using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Files.Downloads;
using Kvw.Game.Tests.data;
using Kvw.Game.Tests.media.audio;
using Kvw.Game.Tests.media.qorv;
using Kvw.Game.Tests.menus;
using Kvw.Game.Tests.shell;
using Kvw.Media;
using Kvw.Menus;
using Kvw.Peers;
using Kvw.Play;
using Kvw.Shell;
using Kvw.Web;
using Vantor.Foundation;
using Kvw.Uikit;
using Web;
using Song = Kvw.Data.Song;
using SongPattern = Kvw.Data.SongPattern;

namespace Kvw.Game.Tests.play.result;

/// <summary>
/// The result scene's world: the newer screen (1280 x 720 units, one pixel each), the task host, the common and
/// result sounds on the loopback device, the string table, song 7 with its patterns and texts, a player model,
/// the game server and the file server on 127.0.0.1, and the scene machine with scene 30 beside stand-ins of
/// the main menu, the item shop and the play. The remembered states start empty.
/// </summary>
internal sealed class ResultRig : IDisposable
{
    public const int SongId = 7;
    public const string EyecatchPath = "viewImg/eye/";

    /// <summary>The week quest the peer's quest list holds after the play.</summary>
    public const int QuestId = 10;

    private static readonly string[] sounds =
        ["com_btn_esc", "com_btn_ok_1", "com_btn_ok_2", "com_start", "com_popup", "com_effector", "com_mount", "com_unmount", "result_rank", "result_clear", "result_grade", "result_score", "result_levelup"];

    private static readonly int[] targets = [GameDefine.ENUM_SCENE_MAIN_MENU2, GameDefine.ENUM_SCENE_SHOP2, GameDefine.ENUM_SCENE_INGAME2];

    private readonly AudioRig audio = new();
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public ResultRig(bool download = true)
    {
        Scenes = new NewerSceneRig(1.0 / 60);
        NewerSceneRig.AddDesignCamera(Scenes.CameraRoot);
        Scenes.CameraRoot.LocalPosition = new Vector3(0, 0, -10);
        NFL.Open(typeof(NFLU));
        WWWImage.Terminate();

        foreach (var name in sounds)
            audio.Write("sfx/" + name + ".ogg", Sounds.Vorbis(0.2));
        audio.Write("bgm/bgm/bgm_result.ogg", Sounds.Vorbis(0.5));
        audio.Write("bgm/bgm/bgm_result.opus", Sounds.Opus(0.5));
        LLAudioPlayer.Open();
        CommonSfxs.Setup(audio.Dir.File("sfx") + "/");
        CommonSfxs.Restore();
        BgmPlayer.Destroy();
        BgmPlayer.Create(audio.Dir.File("bgm"));
        MainMenuRig.Strings(
            "COMMON_MB_001_OK", "COMMON_MB_002_CANCEL", "FREEPASS_003=Pass expired", "NETWORK_FAILED_001", "NETWORK_FAILED_004_DEBUG",
            "COMMON_MB_008_RETRY", "COMMON_MB_007_CLOSE", "RETRY_NOTICE_003=Pay {0} {1}?", "PRICE_TYPE_002_VEX=Vex",
            "QUEST_INDEX_001_WEEKLY_NAME=Weekly", "QUEST_INDEX_002_COMMON_NAME=Common", "QUEST_INDEX_003_LEVEL_NAME=Level",
            "QUEST_DETAIL_003_DATE=Period ", "RESULT_POPUP_002_QUEST_REWARD={0} reward {1}", "RESULT_POPUP_004_ACHIVE_TEXT=Achieved {0}",
            "FRIEND_RANKING_001_RESET_DESC=Reset in {0}d {1}h {2}m");

        QuillonTopRecommendPopup.ResetRun();
        ResetStates();
        CGameSystem.Instance._nickName = "Mira";
        Disc = new DiscInfo(new Song { SongId = SongId, ItemId = SongId, Name = "seven" }, new SongDesc { Id = SongId, FullName = "Seven Lights", MusicArtist = "Ostra" })
        {
            IsDownloadContents = download,
        };
        var songs = new SongDescTable();
        songs.Dict[SongId] = Disc;
        QVA.SongDescTable = songs;
        QVA.SongPatternTable = TableRows.Of<SongPatternTable, SongPattern>(
        [
            new SongPattern { SongId = SongId, PatternId = 501, Line = 4, Signature = 2, Difficulty = 7, EnablePattern = true },
            new SongPattern { SongId = SongId, PatternId = 502, Line = 5, Signature = 3, Difficulty = 9, EnablePattern = true },
        ]);
        var quests = new QuestDescTable();
        quests.Open(
            TableSetFiles.Lines("id,name,description", [[QuestId.ToString(CultureInfo.InvariantCulture), "Week run", "Play a week"]]),
            TableSetFiles.Lines("id,mission", [[QuestId.ToString(CultureInfo.InvariantCulture), "Clear three"]]));
        QVA.QuestDescTable = quests;
        QVA.AchieveTable = new AchieveDescTable();
        QVA.PlayInfo = new PlayInfo { DiscId = SongId, Line = 4, Signature = 2 };
        My = new MyInfo
        {
            Quests = new MyInfo.MyQuests(),
            Achievement = new MyInfo.MyAchievement(),
            FreePass = new MyInfo.MyFreePass(),
            ItemCollection = new MyInfo.MyItemCollection(),
            RecordCollection = new MyInfo.MyRecordCollection(),
            DJ = new DJInfo(),
            Option = new OptionData(),
        };
        My.Quests.Build();
        QVA.My = My;
        Log = new LogCapture();
    }

    public NewerSceneRig Scenes { get; }

    public HeadlessHost Host => Scenes.Host;

    public MyInfo My { get; }

    public DiscInfo Disc { get; }

    public LogCapture Log { get; }

    public GameServer? Peer { get; private set; }

    public PatchServer? Files { get; private set; }

    public Result2SceneConfig Config => (Result2SceneConfig)((SceneMarl)SceneManager.GetCurrentScene()!).SceneConfig!;

    public int CurrentId => SceneManager.GetCurrentScene()!.SceneId;

    public SceneObject SceneRoot => ((SceneMarl)SceneManager.GetCurrentScene()!).SceneObject!;

    /// <summary>A played pattern's statistics: 40 notes, 3 breaks, the best combo 30.</summary>
    public static PlayData Play()
    {
        var data = new PlayData { MaxCombo = 30, Accuracy = 0.9125f, LuckyCnt = 2, FeverCnt = 1, GaugeRefillCnt = 0, BreakShieldCnt = 1 };
        data.JudgementCnt[1] = 3;
        data.JudgementCnt[12] = 35;
        data.JudgementCnt[11] = 2;
        return data;
    }

    /// <summary>Writes the song's pack, so that the scene mounts it for real.</summary>
    public void WritePack()
    {
        var w = Kvw.Game.Tests.files.Fixtures.Writer();
        w.Add("a.ogg", [1, 2, 3]);
        packPath = Path.Combine(Vantor.Foundation.Patch.PathHelper.DocumentRootPath, DiscInfo.DiscDirectoryPath, Disc.InstallName);
        Directory.CreateDirectory(Path.GetDirectoryName(packPath)!);
        File.WriteAllBytes(packPath, w.ToArray());
    }

    private string? packPath;

    /// <summary>The game server with its standard answers and the file server with the song's eye-catch; the player logged in.</summary>
    public GameServer StartPeers()
    {
        MainMenuRig.ResetWeb();
        WebClientSettings.AllowLoopbackHttp = true;
        Peer = GameServer.StartAsync().GetAwaiter().GetResult().UseStandardAnswers();
        Peer.Handle("game.getOwnQuestList", _ => GameReply.Ok(new JsonObject
        {
            ["period_quest"] = new JsonObject
            {
                ["quest_name"] = "Week run",
                ["quest_type"] = "P",
                ["quest_id"] = QuestId,
                ["start_date"] = "20261214",
                ["end_date"] = "20261220",
                ["quest_complete_yn"] = "N",
                ["own_quest_missions"] = new JsonArray(new JsonObject { ["quest_mission_id"] = 1, ["play_count"] = 1, ["condition_count"] = 3 }),
                ["quest_rewards"] = new JsonArray(),
            },
        }));
        Files = PatchServer.StartAsync().GetAwaiter().GetResult();
        Files.Put(EyecatchPath + Disc.FullEyecatchName, Eyecatch());
        GameDefine.FileServerUrl = Files.BaseUrl;
        var auth = ClientAuthInfo.Instance;
        auth.URL = Peer.RpcUrl;
        auth.Guid = GameAnswers.Guid;
        auth.ApiToken = Peer.ApiToken;
        auth.SecretKey = Peer.SecretKey;
        return Peer;
    }

    /// <summary>
    /// A song ranking of <paramref name="players"/> entries with the player at <paramref name="myRank"/> (0: not
    /// in it): the range call answers the ranks it asks for, the own-rank calls the player's entry.
    /// </summary>
    public void Ranking(int players, int myRank)
    {
        JsonObject Node(int rank) => GameAnswers.Rank(
            rank, rank == myRank ? GameAnswers.Guid : 1000 + rank, 1_000_000 - (rank * 1000), rank == myRank ? "Mira" : "P" + rank.ToString(CultureInfo.InvariantCulture));
        Peer!.Handle("game.getLineScoreRangeWithLevel", call =>
        {
            var first = (int)call.Params[2]!;
            var count = (int)call.Params[3]!;
            var list = new JsonArray();
            for (var r = first; r < first + count && r <= players; r++)
                list.Add(Node(r));
            return GameReply.Ok(new JsonObject { ["scores"] = list });
        });
        Peer.Handle("game.getLineScoreMyRankWithLevel", _ => GameReply.Ok(new JsonObject
        {
            ["scores"] = myRank > 0 ? new JsonArray(Node(myRank)) : new JsonArray(),
        }));
    }

    /// <summary>
    /// A 160 x 90 picture in two colours with a fixed grain, so its place on the page shows and it weighs more than
    /// the image cache's hurdle for a downloaded picture.
    /// </summary>
    public static byte[] Eyecatch()
    {
        var texture = new Texture2D(160, 90);
        var random = new Random(7);
        for (var y = 0; y < 90; y++)
        {
            for (var x = 0; x < 160; x++)
            {
                var grain = random.Next(32);
                texture.SetPixel32(x, y, x < 80 ? new Color32((byte)(210 + grain), (byte)(110 + grain), 40, 255) : new Color32(40, (byte)(110 + grain), (byte)(210 + grain), 255));
            }
        }
        texture.Apply();
        return texture.EncodeToPNG();
    }

    /// <summary>Opens scene 30 with the play as the play scene hands it over.</summary>
    public void Start(PlayData? play = null, bool oneTime = false) => Start([play ?? Play(), oneTime]);

    public void Start(object?[] param)
    {
        var path = NewerSceneRig.PathOf(typeof(MenuTargetScene));
        if (!Kvw.Engine.Resources.IsRegistered(path))
            Kvw.Engine.Resources.Register(path, () => NewerSceneRig.BuildTemplate(nameof(MenuTargetScene)));
        var scenes = new List<Scene> { new Result2Scene() };
        foreach (var id in targets)
            scenes.Add(new MenuTargetScene(id));
        SceneManager.Open([.. scenes], GameDefine.ENUM_SCENE_RESULT2, param);
        Scenes.Settle();
    }

    public void Frame()
    {
        Scenes.Frame();
        WWWImage.Update();
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
            Frame();
    }

    /// <summary>
    /// Frames until the condition holds, each once the posts, downloads and loads begun before it have ended: the
    /// peer counts a post before its answer leaves, so an answer is seen in the frame after the one that asked
    /// only when the frame waits for the request itself.
    /// </summary>
    public void Until(Func<bool> done, string what, int frames = 100_000)
    {
        for (var i = 0; i < frames; i++)
        {
            if (done())
                return;
            Assert.True(Host.WaitForWork(Settled.WorkLimit), "the work did not end while waiting for " + what);
            Frame();
        }
        var warnings = Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message).TakeLast(5);
        Assert.Fail("no " + what + " after " + frames + " frames; " + (Peer?.Posts.Count ?? 0) + " posts; last warnings: " + string.Join(" | ", warnings));
    }

    /// <summary>Frames until the condition holds while a request the test holds on purpose is in flight, which no frame may wait for.</summary>
    public void UntilHeld(Func<bool> done, string what) => Settled.UntilHeld(Frame, done, what);

    /// <summary>The upload answered and the clear page filled.</summary>
    public PlayResultProcessor.Result UntilResult()
    {
        // The upload's input lock is given back once its answer has been handled; touches count only after that.
        Until(() => CurrentId == GameDefine.ENUM_SCENE_RESULT2 && Config.ProcResult != null && !InternalSceneLocker.LockInputState, "result");
        return Config.ProcResult!;
    }

    /// <summary>A finger down and up at a point of the 1280 x 720 layout (origin at the centre), through the event camera.</summary>
    public void Tap(float x, float y)
    {
        TouchScreen.Current.Press(0, x + 640, y + 360);
        Frame();
        TouchScreen.Current.Release(0);
        Frame();
    }

    /// <summary>A tap on the centre of a widget's object.</summary>
    public void Tap(SceneObject o)
    {
        var p = o.Transform.Position;
        Tap(p.X, p.Y);
    }

    /// <summary>The device's back key, pressed for one frame.</summary>
    public void Back()
    {
        var keys = Keyboard.Current;
        keys.Press(KeyCode.Escape);
        Frame();
        keys.Release(KeyCode.Escape);
        Frame();
    }

    /// <summary>Sends an animation event to an object as its clip would.</summary>
    public static void Event(Component target, string value) => target.Owner.SendMessage(nameof(Result2ClearPage.OnAnimationEventImpl), value);

    public byte[] Capture()
    {
        Frames(2);
        return Host.CapturePng(640, 360);
    }

    /// <summary>The batches the peer took, each as its method names.</summary>
    public string[][] Batches => Peer!.Posts.Select(p => p.Calls.Select(c => c.Method).ToArray()).ToArray();

    public static void ResetStates()
    {
        var states = GameStateManager.Instance;
        states.ClearState<PlayResultProcessor.MyRankState>();
        states.ClearState<LastSelectedPatternUsePointState>();
        states.ClearState<LastFreePassActivatedState>();
    }

    public void Dispose()
    {
        try
        {
            if (Peer != null)
            {
                Peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
                for (var i = 0; i < 600 && MarlWWWContext.IsActive && BackgroundWork.WaitIdle(TimeSpan.FromSeconds(60)); i++)
                    Host.RunFrame();
            }
            Files?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            MainMenuRig.ResetWeb();
            Log.Dispose();
            LoadingEyecatchHolder.Close();
            LoadingIndicator2.Destroy();
            Scenes.Dispose();
            Kvw.Engine.Resources.Unregister(NewerSceneRig.PathOf(typeof(MenuTargetScene)));
        }
        finally
        {
            WWWImage.Terminate();
            NFL.Close();
            DiscInfo.ClosePackAll();
            if (packPath != null)
                File.Delete(packPath);
            OstrafelBgmPlayer.StopBGM();
            BgmPlayer.Destroy();
            QVA.StringTable.Close();
            QVA.SongDescTable = null;
            QVA.SongPatternTable = null;
            QVA.QuestDescTable = null;
            QVA.AchieveTable = null;
            QVA.PlayInfo = null;
            QVA.My = null;
            GameDefine.FileServerUrl = string.Empty;
            QuillonTopRecommendPopup.ResetRun();
            ResetStates();
            var game = CGameSystem.Instance;
            game._nickName = string.Empty;
            game.savePlayResult = null;
            game.myAsset = null;
            game.periodQuest = game.repeatQuest = game.levelQuest = null;
            game.ownPeriodQuest = game.ownRepeatQuest = game.ownLevelQuest = null;
            game.newAchievementList = null;
            game.ownAchievementList = null;
            CGameSystem.IsGuestLogin = false;
            CultureInfo.CurrentCulture = culture;
            audio.Dispose();
        }
    }
}
