/*
 * Drives the song ranking scene from opening to leaving: the texts and rows it shows, the jump to
 * the own rank, the reset clock, the cover's loading and what becomes of the song's pack and
 * preview. World prepares the device files, the server's ranking and the clock, and its Open goes
 * through the main menu to the scene and waits for the first rows. Much of the content arrives
 * over later frames, so tests wait for a visible effect before they assert. Mounted packs and the
 * playing preview are static state, which is why World closes the packs when it is disposed.
 */
using System.Globalization;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Game.Tests.common_ui;
using Kvw.Game.Tests.media.qorv;
using Kvw.Game.Tests.shell;
using Kvw.Media;
using Kvw.Menus;
using Kvw.Peers;
using Kvw.Shell;
using Vantor.Foundation;
using Vantor.Foundation.Patch;
using Qorv;

namespace Kvw.Game.Tests.menus;

/// <summary>The song ranking scene through the scene machine, on the game server's generated ranking of song 7.</summary>
[Collection(ShellCollection.Name)]
public sealed class SongRankSceneTests
{
    private const int Song = 7;
    /// <summary>
    /// Line value 4 is what the screen calls "3 Line", so the constant and the expected label
    /// differ by one.
    /// </summary>
    private const int Line = 4;
    private const string Cover = "s7_cover";

    /// <summary>
    /// Asserts the type on each access, so a test that has ended up in another scene fails here and
    /// not later on a missing view.
    /// </summary>
    private static SongRank2SceneConfig Config => Assert.IsType<SongRank2SceneConfig>(((SceneMarl)SceneManager.GetCurrentScene()!).SceneConfig);

    /// <summary>
    /// The main menu's world with the song's pack, preview and cover on the device, the game server's ranking of
    /// the song, the clock at 16:46 UTC on 17 December 2026 and an English culture. The files go with it.
    /// </summary>
    private sealed class World : IDisposable
    {
        public readonly MainMenuRig Rig;
        public readonly DiscInfo Disc;
        public readonly GameRankings Rankings;
        private readonly List<string> files = [];

        /// <summary>
        /// An ownRank of 0 makes the player unranked.
        /// </summary>
        public World(int players = 200, int ownRank = 150)
        {
            Rig = new MainMenuRig();
            // Month names and digit grouping follow the current culture; texts such as "December,
            // 2026" and "985,000" hold only with a fixed one.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            MainMenuRig.Strings("FRIEND_RANKING_001_RESET_DESC=Reset in {0}d {1}h {2}m", "FREEPASS_003=Pass over", "COMMON_MB_001_OK");
            Pin(new DateTimeOffset(2026, 12, 17, 16, 46, 0, TimeSpan.Zero));
            Rankings = new GameRankings(Rig.StartPeer()).Song(Song, Line, players, ownRank);
            Disc = new DiscInfo(new Song { SongId = Song, ItemId = MainMenuRig.SongItem, Name = "seven" }, new SongDesc { Id = Song, FullName = "Seven Lights", MusicArtist = "Ostra" })
            {
                ResourceNameRaw = Cover,
            };
            // The pack only has to open, since the tests look at IsPackOpened, so three arbitrary
            // bytes do as its content. The preview is really played and therefore needs true sound
            // data.
            var pack = Kvw.Game.Tests.files.Fixtures.Writer();
            pack.Add("a.ogg", [1, 2, 3]);
            Write(Path.Combine(PathHelper.DocumentRootPath, DiscInfo.DiscDirectoryPath, Disc.InstallName), pack.ToArray());
            Write(Disc.PreviewPath, Sounds.Opus(2.0));
            WriteCover("d3_s7", Cover);
        }

        /// <summary>
        /// Writes the atlas where the local copy of the remote file belongs, so the loader finds it
        /// on the device.
        /// </summary>
        public void WriteCover(string atlas, string sprite) =>
            Write(PathHelper.GetLocalPathForRemoteFile("dlc/" + atlas + ".marl3d"), AtlasBundles.WidgetAtlas(atlas, sprite));

        private void Write(string path, byte[] bytes)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            files.Add(path);
        }

        /// <summary>The device's UTC clock reads <paramref name="now"/> at this frame.</summary>
        public void Pin(DateTimeOffset now)
        {
            var clock = Rig.Host.Clock;
            // The clock reads UtcStart plus the time elapsed, so the elapsed part is taken off
            // first. With 10 seconds elapsed, pinning 16:46:00 sets the start to 16:45:50. The
            // clock runs on from there.
            clock.UtcStart = now.AddSeconds(-clock.RealElapsed);
        }

        /// <summary>The main menu, then the ranking of the song on line 4 opened from <paramref name="from"/> (the main menu or a stand-in).</summary>
        public void Open(int from = GameDefine.ENUM_SCENE_MAIN_MENU2)
        {
            Rig.Start(GameDefine.ENUM_SCENE_MAIN_MENU2, new SongRank2Scene());
            if (from != GameDefine.ENUM_SCENE_MAIN_MENU2)
            {
                // Another opener is reached from the main menu first, so that Back from the
                // ranking leads to that scene.
                Rig.Menu.OpenScene(from, []);
                Rig.Settle();
            }
            ((SceneMarl)SceneManager.GetCurrentScene()!).OpenScene(GameDefine.ENUM_SCENE_SONG_RANK2, [Disc, Line]);
            Rig.Settle();
            // A refused scene change leaves the old scene up without throwing, as the last test
            // shows, so the arrival is checked explicitly.
            Assert.Equal(GameDefine.ENUM_SCENE_SONG_RANK2, Rig.CurrentId);
            // An idle loader alone does not prove that the list has reached the rows, so at least
            // one row with a score is required too.
            Rig.Until(() => !Config.rankViewProcessor!.WaitNetworkProcess() && ShownRanks().Length > 0, "the first windows");
        }

        public void Dispose()
        {
            try
            {
                // Packs are closed before the files are deleted, because a file still open may not
                // be deletable. The finally block removes the files even if disposing the rig
                // throws.
                DiscInfo.ClosePackAll();
                Rig.Dispose();
            }
            finally
            {
                foreach (var file in files)
                    File.Delete(file);
            }
        }
    }

    /// <summary>The ranks the rows show now, top first.</summary>
    private static int[] ShownRanks()
    {
        // Scrolling reuses the rows, so their order in slotList is not the order on screen. The
        // grid's index falls from top to bottom, hence the descending sort. Hidden rows and
        // placeholders without a score are left out.
        var list = Config.view!.list;
        return list.slotList.Where(s => s.Owner.ActiveInHierarchy && s.GetData()?.Score != null)
            .OrderByDescending(s => list.RankSlotGrid!.RealIndexOf(s.Transform) ?? 0).Select(s => s.GetData()!.Score!.Rank).ToArray();
    }

    /// <summary>
    /// Gives false when no player holds the current music, so a true result means that the music is
    /// loaded and paused.
    /// </summary>
    private static bool BgmPaused()
    {
        var index = BgmPlayer.FindIndex(OstrafelBgmPlayer.CurrentBgm);
        return index >= 0 && LLAudio.GetState(BgmPlayer.GetAt(index)) == SourceState.Paused;
    }

    [Fact]
    public void The_song_its_cover_and_month_rank_one_apart_the_own_rank_jump_and_each_window_asked_once()
    {
        using var world = new World();
        world.Open();
        var rig = world.Rig;
        var list = Config.view!.list;
        Assert.Equal(("Seven Lights", "Ostra", "3 Line"), (list.SongName!.Text, list.ComposerName!.Text, list.Line!.Text));
        Assert.Equal("December, 2026", list.CurrentMonth!.Text);
        Assert.Equal([1, 21], world.Rankings.SongSlices.Order());
        // Rank one has a fixed slot of its own, which is why the scrolling rows begin at 2.
        Assert.Equal("1", list.TopRankSlotView.Rank!.Text);
        Assert.Equal([2, 3, 4, 5, 6], ShownRanks().Take(5));
        // The own rank and the cover load separately from the windows, so both are awaited before
        // they are compared and before the picture is taken.
        rig.Until(() => list.RankRoot!.ActiveSelf && list.Eyecatch!.Enabled, "the own rank and the cover");
        Assert.Equal(("150", "985,000"), (list.Rank!.Text, list.Score!.Text));
        Assert.Equal(Cover, list.Eyecatch!.SpriteName);
        // Opened from the main menu, where no pattern page held the song: its pack is mounted here and its preview plays over the paused music.
        Assert.True(world.Disc.IsPackOpened);
        Assert.Equal(world.Disc.PreviewPath, OstrafelBgmPlayer.CurrentPreview);
        Assert.True(BgmPaused());
        GoldenImage.AssertMatches("menus_song_rank", rig.Capture());

        rig.Tap(200f, -320f);
        rig.Until(() => ShownRanks().FirstOrDefault() == 150 && !Config.rankViewProcessor!.WaitNetworkProcess(), "the own-rank jump");
        // Rank 150 has index 149 in the full list, and the rows start one entry later because rank
        // one is shown apart, which gives 148.
        Assert.Equal(148, Config.offset);
        // Opening asked for 1 and 21. The jump to 150 falls in window 141 and adds its neighbours
        // 121 and 161.
        Assert.All(new[] { 1, 21, 121, 141, 161 }, first => Assert.Equal(1, world.Rankings.AskedSong(Song, Line, first)));

        // The clock is written again every minute.
        var left = list.LeftTime!.Text;
        // Runs one second past the interval so that a rewrite surely falls within it.
        rig.Host.RunFor(SongRank2SceneConfig.ClockSeconds + 1);
        Assert.NotEqual(left, list.LeftTime.Text);
    }

    [Fact]
    public void Opened_by_touch_from_the_pattern_page_the_song_plays_on_there_and_back_in_the_main_menu()
    {
        // Rank 30 lies in window 21, which the opening already loads, so the jump can be seen
        // without waiting for the loader again.
        using var world = new World(players: 60, ownRank: 30);
        var rig = world.Rig;
        using var song = new PatternPageFixture(rig);
        rig.Start(GameDefine.ENUM_SCENE_MAIN_MENU2, new SongRank2Scene());
        // Opening the pattern page mounts the pack and starts the preview. The disc taken from its
        // slot is the one followed through the rest of the test, not the one World made.
        song.Open(PatternPageFixture.Slot(), Line);
        var disc = song.Page.selectedSlot!.DiscInfo!;
        Assert.True(disc.IsPackOpened);
        Assert.Equal(disc.PreviewPath, OstrafelBgmPlayer.CurrentPreview);

        var rank = song.Page.Owner.GetComponentsInChildren<WidgetButton>(true).Single(b => b.Owner.Name == "RankButton");
        song.Tap(rank);
        rig.Settle();
        // The scene change's frames do not wait for the scene's posts: the tap below must come once the own rank
        // (whose post holds the input) and the windows are in, not merely once a window shows.
        rig.Until(() => rig.CurrentId == GameDefine.ENUM_SCENE_SONG_RANK2 && SceneManager.IsStated && ShownRanks().Length > 0
            && Config.rankViewProcessor!.MyScore != null && !Config.rankViewProcessor.WaitNetworkProcess(), "the song ranking and the own rank");
        // The ranking gets the very same DiscInfo object, so the pack and preview held by the page
        // carry over.
        Assert.Same(disc, Config.InitData!.DiscInfo);
        Assert.Equal(("seven", "3 Line"), (Config.view!.list.SongName!.Text, Config.view.list.Line!.Text));
        Assert.True(disc.IsPackOpened);
        Assert.Equal(disc.PreviewPath, OstrafelBgmPlayer.CurrentPreview);

        rig.Tap(200f, -320f);
        rig.Until(() => ShownRanks().FirstOrDefault() == 30, "the own-rank jump");
        rig.Back();
        rig.Until(() => rig.CurrentId == GameDefine.ENUM_SCENE_MAIN_MENU2 && SceneManager.IsStated, "the main menu again");
        // Left for the main menu, which reopens the remembered pattern with the song as it is.
        Assert.True(disc.IsPackOpened);
        Assert.Equal(disc.PreviewPath, OstrafelBgmPlayer.CurrentPreview);
        Assert.True(BgmPaused());
    }

    /// <summary>
    /// In the first row 7h 14m remain until midnight, then 14 whole days until 1 January. The third
    /// row counts 29 days because 2028 is a leap year. Seconds are dropped, so 30 seconds before
    /// the month ends the text already reads 0m.
    /// </summary>
    [Theory]
    [InlineData("2026-12-17T16:46:00", "December, 2026", "Reset in 14d 7h 14m")]
    [InlineData("2027-01-31T12:00:00", "January, 2027", "Reset in 0d 12h 0m")]
    [InlineData("2028-02-01T00:00:00", "February, 2028", "Reset in 29d 0h 0m")]
    [InlineData("2026-12-31T23:59:30", "December, 2026", "Reset in 0d 0h 0m")]
    public void The_month_and_the_time_to_the_first_of_the_next_month_follow_the_UTC_clock(string now, string month, string left)
    {
        using var world = new World(players: 3, ownRank: 0);
        world.Open();
        // The "Z" marks the text as UTC; without it the machine's time zone would be assumed.
        // ApplyTime is called directly to avoid waiting for the next minute.
        world.Pin(DateTimeOffset.Parse(now + "Z", CultureInfo.InvariantCulture));
        Config.ApplyTime();
        var list = Config.view!.list;
        Assert.Equal((month, left), (list.CurrentMonth!.Text, list.LeftTime!.Text));
    }

    [Fact]
    public void A_short_ranking_without_the_player_shows_it_unranked_in_a_list_that_does_not_scroll()
    {
        using var world = new World(players: 3, ownRank: 0);
        world.Open();
        var list = Config.view!.list;
        // With three players, rank one is in the top slot and only 2 and 3 are left for the rows.
        Assert.Equal([2, 3], ShownRanks());
        Assert.True(list.OutOfRank!.ActiveSelf);
        Assert.False(list.RankRoot!.ActiveSelf);
        // Dragging is switched off on every row, including those that show nothing.
        Assert.All(list.slotList, s => Assert.False(s.GetComponent<WidgetDragScrollView>()!.Enabled));
        // The tap that jumps to the own rank elsewhere has no target for an unranked player and
        // must leave the offset at 0.
        world.Rig.Tap(200f, -320f);
        Assert.Equal(0, Config.offset);
    }

    [Theory]
    [InlineData(GameDefine.ENUM_SCENE_MAIN_MENU2, true)]
    [InlineData(GameDefine.ENUM_SCENE_SHOP2, false)]
    public void Going_back_to_the_main_menu_keeps_preview_and_pack_and_anywhere_else_gives_them_up(int from, bool kept)
    {
        using var world = new World(players: 3, ownRank: 0);
        world.Open(from);
        // The preview pauses the music whichever scene the ranking was opened from, so the checks
        // after Back measure the effect of leaving.
        Assert.True(BgmPaused());
        world.Rig.Back();
        world.Rig.Settle();
        Assert.Equal(from, world.Rig.CurrentId);
        Assert.Equal(kept, world.Disc.IsPackOpened);
        // A stopped preview is reported as an empty string, not null.
        Assert.Equal(kept ? world.Disc.PreviewPath : string.Empty, OstrafelBgmPlayer.CurrentPreview);
        Assert.Equal(kept, BgmPaused());
    }

    /// <summary>
    /// The notice needs both conditions: the pass has expired and the song was chosen under it. The
    /// second and third rows each miss one, and there Back works as usual.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Back_after_the_pass_ran_out_under_the_chosen_song_tells_so_and_opens_the_main_menu_with_an_empty_history(bool passActive, bool chosenUnderPass)
    {
        using var world = new World(players: 3, ownRank: 0);
        // Opened from the shop, so the two outcomes end in different scenes: a plain Back returns
        // to the shop, the expired pass leads to the main menu.
        world.Open(GameDefine.ENUM_SCENE_SHOP2);
        var rig = world.Rig;
        // The extreme dates keep the pass clearly active or clearly expired whatever the clock
        // reads.
        rig.My.FreePass!.ExpirationTime = passActive ? DateTime.MaxValue : DateTime.MinValue;
        var states = GameStateManager.Instance;
        states.GetState<LastSelectedPatternState>()!.FreePassActived = chosenUnderPass;
        // A song is remembered here so that its reset to 0 can be seen when the notice appears.
        states.GetState<LastSelectedPatternState>()!.SelectedMusicId = Song;
        states.GetState<LastSelectedPatternState>()!.SelectedLine = Line;
        states.GetState<LastFreePassActivatedState>()!.FreePassActived = true;
        rig.Back();
        if (passActive || !chosenUnderPass)
        {
            rig.Settle();
            Assert.Equal(GameDefine.ENUM_SCENE_SHOP2, rig.CurrentId);
            // The plain way back must leave the record of the pass as it was.
            Assert.True(states.GetState<LastFreePassActivatedState>()!.FreePassActived);
            return;
        }
        var box = Assert.IsType<NewCommonPopup>(rig.Shown);
        Assert.Equal("Pass over", box.contentLabel!.Text);
        // The remembered song and the pass record are cleared as soon as the popup shows, while
        // the scene and the mounted pack stay until the button is pressed.
        Assert.Equal(0, states.GetState<LastSelectedPatternState>()!.SelectedMusicId);
        Assert.False(states.GetState<LastFreePassActivatedState>()!.FreePassActived);
        Assert.Equal(GameDefine.ENUM_SCENE_SONG_RANK2, rig.CurrentId);
        Assert.True(world.Disc.IsPackOpened);

        box.OnClickedCenter();
        rig.Until(() => rig.CurrentId == GameDefine.ENUM_SCENE_MAIN_MENU2 && SceneManager.IsStated, "the main menu");
        // The main menu normally keeps pack and preview; after an expired pass both are given up
        // there as well and the music resumes.
        Assert.False(world.Disc.IsPackOpened);
        Assert.Equal(string.Empty, OstrafelBgmPlayer.CurrentPreview);
        Assert.False(BgmPaused());
    }

    [Fact]
    public void A_cover_that_comes_after_a_newer_request_or_after_the_scene_closed_is_dropped()
    {
        using var world = new World(players: 3, ownRank: 0);
        world.WriteCover("d3_s8", "s8_cover");
        world.WriteCover("d3_s9", "s9_cover");
        world.Open();
        var rig = world.Rig;
        var list = Config.view!.list;
        // The first cover must be visible before the requests below, or finding it disabled later
        // would prove nothing.
        rig.Until(() => list.Eyecatch!.Enabled, "the cover");
        var cover = list.Eyecatch!;
        var loader = OnDemandTextureLoader.Instance;

        // The newer request finds no cover at once; the older one's atlas, loading from its file, must not take its place.
        list.ApplyDiscInfo(new DiscInfo { ResourceNameRaw = "s8_cover" }, Line);
        list.ApplyDiscInfo(new DiscInfo { ResourceNameRaw = "nocover" }, Line);
        rig.Until(() => loader.LoadedNames.Contains("d3_s8") && loader.LoadingNames.Count == 0, "the older cover's atlas");
        // Two more frames after the atlas has loaded give a late callback the chance to set the
        // wrong cover.
        rig.Frames(2);
        Assert.False(cover.Enabled);
        Assert.Equal(string.Empty, cover.SpriteName);

        // Closing cancels what is on its way: a cover asked for before is dropped when it comes.
        list.ApplyDiscInfo(new DiscInfo { ResourceNameRaw = "s9_cover" }, Line);
        list.CancelAsyncOperations();
        rig.Until(() => loader.LoadedNames.Contains("d3_s9") && loader.LoadingNames.Count == 0, "the late cover's atlas");
        rig.Frames(2);
        Assert.False(cover.Enabled);
        Assert.NotEqual("s9_cover", cover.SpriteName);
        // The handle gets a recognisable value, so the -1 read at the end can only come from
        // closing the scene.
        list.AsyncHandle = 7;
        rig.Back();
        rig.Settle();
        Assert.Equal(GameDefine.ENUM_SCENE_MAIN_MENU2, rig.CurrentId);
        Assert.Equal(-1, list.AsyncHandle);
    }

    /// <summary>
    /// The song is checked before the line: null, an empty array and a wrong first element name
    /// DiscInfo. A missing line, a string and a long all name Line, since a boxed long cannot be
    /// unboxed as an int even when it holds 4.
    /// </summary>
    public static TheoryData<object?[]?, string> BadParameters => new()
    {
        { null, "DiscInfo" },
        { [], "DiscInfo" },
        { ["seven", 4], "DiscInfo" },
        { [new DiscInfo()], "Line" },
        { [new DiscInfo(), "4"], "Line" },
        { [new DiscInfo(), 4L], "Line" },
    };

    [Theory]
    [MemberData(nameof(BadParameters))]
    public void Opened_without_the_song_or_a_boxed_line_the_block_throws_naming_the_parameter(object?[]? param, string name)
    {
        // Calls the loading block directly, because through the scene machine the exception would
        // not reach the test.
        var e = Assert.Throws<ArgumentException>(() => new SongRank2SceneLoadingBlock().MakeSceneInitData(param));
        Assert.Equal(name, e.ParamName);
    }

    [Fact]
    public void Opened_without_its_parameters_through_the_scene_machine_the_change_is_dropped_and_the_main_menu_stays()
    {
        using var world = new World(players: 3, ownRank: 0);
        var rig = world.Rig;
        rig.Start(GameDefine.ENUM_SCENE_MAIN_MENU2, new SongRank2Scene());
        // Passes the song without its line. The block's exception is logged and the change
        // abandoned, so the main menu stays current.
        rig.Menu.OpenScene(GameDefine.ENUM_SCENE_SONG_RANK2, [world.Disc]);
        rig.Settle();
        rig.Frames(5);
        Assert.Equal(GameDefine.ENUM_SCENE_MAIN_MENU2, rig.CurrentId);
        Assert.Contains(rig.Log.Entries, e => e.Message.Contains("boxed int", StringComparison.Ordinal));
        // No window was requested, so the change stopped before the ranking began to load.
        Assert.Equal(0, world.Rankings.AskedSong(Song, Line, 1));
    }
}
