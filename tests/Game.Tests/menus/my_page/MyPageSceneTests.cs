/*
 * Checks the my page scene, from the point title's index, computed without a scene, to the
 * achievement rows, the skin page, the rename and the two popups. Scene tests take a prepared rig
 * from Rig, fill the static achievement, slang or item data they need, and then call Open, since
 * the page is built from what it finds at that time. Config and Rows read the current scene and
 * are only usable after Open. The tables and the build platform are static and outlive a test, so
 * they are put back in finally blocks, the tables by Clear.
 */
using Kvw.Account;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.data;
using Kvw.Game.Tests.shell;
using Kvw.Menus;
using Kvw.Peers;
using Kvw.Shell;

namespace Kvw.Game.Tests.menus;

/// <summary>The my page: the point title and bar, achievement rows both ways, the rename on the game server and the skin popup.</summary>
[Collection(ShellCollection.Name)]
public sealed class MyPageSceneTests
{
    /// <summary>
    /// Sprite names for the test atlas: tablet titles, phone titles (a0_p_), the stand-by icon for
    /// a row without an image, two frames and one ordinary icon.
    /// </summary>
    private static readonly string[] Sprites =
        ["a0_t1", "a0_t2", "a0_t3", "a0_p_t1", "a0_p_t3", "a0_g_pt_2line", "a0_f_rainbow", "a0_f_gray", "a0_icon_run"];

    /// <summary>
    /// A bound belongs to its own title: 77 still gives 1 and 78 gives 2. Large values stay on
    /// index 9, as 9999 shows, and do not run past it.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(77, 1)]
    [InlineData(78, 2)]
    [InlineData(3096, 9)]
    [InlineData(3097, 9)]
    [InlineData(9999, 9)]
    public void The_point_title_is_the_first_whose_bound_is_not_below_the_points(int points, int title)
    {
        Assert.Equal(title, MyPage2SceneView.TitleIndex(points));
    }

    [Theory]
    [InlineData(GameDefine.PLATFORM.Tablet, "a0_t1")]
    [InlineData(GameDefine.PLATFORM.Phone, "a0_p_t1")]
    [InlineData(GameDefine.PLATFORM.Desktop, "a0_t1")]
    public void Phones_have_titles_of_their_own(GameDefine.PLATFORM platform, string sprite)
    {
        var before = GameDefine.BuildPlatform;
        try
        {
            // The platform has to be set before STR_POINT_TITLE is read, because the names found
            // there depend on it. Zero points pick index 0 in each case, so only the platform
            // varies.
            GameDefine.BuildPlatform = platform;
            Assert.Equal(sprite, MyPage2SceneView.STR_POINT_TITLE[MyPage2SceneView.TitleIndex(0)]);
        }
        finally
        {
            GameDefine.BuildPlatform = before;
        }
    }

    /// <summary>
    /// A total of zero gives an empty bar instead of a division, even with 10 points. The
    /// percentage is cut, not rounded: 999 of 1000 is 0.999 on the bar but "99%" in the text. 2000
    /// of 1000 would be 2 and is held at 1.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 0f, "0%")]
    [InlineData(0, 0, 0f, "0%")]
    [InlineData(150, 1000, 0.15f, "15%")]
    [InlineData(999, 1000, 0.999f, "99%")]
    [InlineData(2000, 1000, 1f, "100%")]
    public void The_bar_and_its_ratio_are_the_share_of_the_total_capped_at_the_whole(int points, int total, float bar, string text)
    {
        using var rig = Rig();
        try
        {
            CGameSystem.Instance.AchievementTotalPoint = total;
            // One achievement carries the whole sum. It counts because the owned list below names
            // the same id 1, and its description row shares that id too.
            QVA.QuestAchievementTable = TableRows.Of<QusetAchievementTable, Achievement>([new Achievement { AchievementId = 1, ObtainPoint = points }]);
            CGameSystem.Instance.ownAchievementList = [new global::Web.OwnAchievement { AchievementId = 1, RegDate = "20261201" }];
            QVA.AchieveTable = TableRows.Of<AchieveDescTable, AchieveData>([new AchieveData { Id = 1 }]);
            Open(rig);
            var view = Config.view!;
            Assert.Equal(bar, view.AchievementProgressBar!.Value, 3);
            Assert.Equal(text, view.AchievementProgressRatio!.Text);
            // The cap applies to the bar and the ratio only; with 2000 of 1000 points the label
            // still reads "2000".
            Assert.Equal(points.ToString(System.Globalization.CultureInfo.InvariantCulture), view.CurrentPoint!.Text);
        }
        finally
        {
            Clear();
        }
    }

    /// <summary>
    /// Gives the account an achievement object and the string table its rename texts before a scene
    /// is opened. The caller owns the rig and disposes it.
    /// </summary>
    private static MainMenuRig Rig()
    {
        var rig = new MainMenuRig();
        rig.My.Achievement = new MyInfo.MyAchievement();
        MainMenuRig.Strings("RENAME_FAIL=Rename failed", "COMMON_MB_001_OK=OK", "RENAME_FAIL_LETTERS=Letters");
        return rig;
    }

    /// <summary>
    /// Resets the statics that the tests here fill, so that no achievement or forbidden word
    /// reaches the next test. It runs in a finally block inside the rig's using scope, hence before
    /// the rig is disposed. Tables a test did not set are simply nulled again.
    /// </summary>
    private static void Clear()
    {
        CGameSystem.Instance.AchievementTotalPoint = 0;
        CGameSystem.Instance.ownAchievementList = null;
        QVA.QuestAchievementTable = null;
        QVA.AchieveTable = null;
        QVA.SlangTable = null;
    }

    private static MyPage2SceneConfig Config => (MyPage2SceneConfig)((SceneMarl)SceneManager.GetCurrentScene()!).SceneConfig!;

    /// <summary>
    /// Inactive cells are left out and the rest sorted by Index, so a position here is the row's
    /// place on screen, not its place in the grid's list.
    /// </summary>
    private static AchievementSlot[] Rows => Config.view!.AchieveSlotGrid!.CellViewList.OfType<AchievementSlot>().Where(s => s.Owner.ActiveSelf).OrderBy(s => s.Index).ToArray();

    private static void Open(MainMenuRig rig) => rig.Start(GameDefine.ENUM_SCENE_MYPAGE2, new MyPage2Scene());

    [Fact]
    public void The_skin_page_stays_hidden_and_when_filled_follows_the_owned_status_bar_skins_in_collection_order()
    {
        using var rig = Rig();
        try
        {
            var items = rig.My.ItemCollection!.MyItems;
            // Both skins are built from the same item, so only their references tell them apart;
            // that is what lets the test check order. The partner item goes between them to show
            // that other types are skipped.
            var skin = new MyInfo.MyItem(MainMenuRig.SkinItem);
            Assert.Equal(ItemInfo.TYPE.StatusBarSkin, skin.Type);
            var other = new MyInfo.MyItem(MainMenuRig.SkinItem);
            items.Add(skin);
            items.Add(new MyInfo.MyItem(MainMenuRig.PartnerItem));
            items.Add(other);
            Open(rig);
            // The true argument lets the search find the page although it is hidden.
            var page = ((SceneMarl)SceneManager.GetCurrentScene()!).SceneObject!.GetComponentInChildren<SetTopFrameSkinPage>(true)!;
            Assert.False(page.IsShow());
            // The slots do not exist until Initialize is called; opening the scene alone does not
            // build them.
            Assert.Null(page.skinSlotGrid);

            page.Initialize(new SetTopFrameSkinPageInitData { MyInfo = rig.My });
            // A copy of the first slots, needed further down when the page has rebuilt its own
            // grid.
            var rows = page.skinSlotGrid!.ToArray();
            Assert.Equal([skin, other], rows.Select(r => r.GetData()!.MyItem));
            Assert.All(rows, r => Assert.Same(page.view.SkinSlotGrid!.Transform, r.Transform.Parent));
            page.Show();
            Assert.True(page.IsShow());

            items.Remove(skin);
            // Null init data still refreshes the page from the account given earlier: with the
            // first skin removed, only the other one is left.
            page.Initialize(null);
            rig.Frames();
            Assert.Same(other, Assert.Single(page.skinSlotGrid.ToArray()).GetData()!.MyItem);
            // Two slots shrank to one, and the test leaves open which of the old objects was
            // destroyed.
            Assert.True(rows[1].Owner.IsDestroyed || rows[0].Owner.IsDestroyed);
            page.Hide();
            Assert.False(page.IsShow());
        }
        finally
        {
            Clear();
        }
    }

    /// <summary>A completed tier-10 achievement without an image, an open one, and a completed one of no known tier.</summary>
    private static void Achievements()
    {
        QVA.QuestAchievementTable = TableRows.Of<QusetAchievementTable, Achievement>(
        [
            new Achievement { AchievementId = 1, ImgUrl = "", ObtainPoint = 50, AchievementTier = 10 },
            new Achievement { AchievementId = 2, ImgUrl = "a0_icon_run", ObtainPoint = 40, AchievementTier = 1 },
            new Achievement { AchievementId = 3, ImgUrl = "a0_icon_run", ObtainPoint = 30, AchievementTier = 11 },
        ]);
        // Ids 1 and 3 are owned and 2 is not, so the points are 50 + 30 = 80 and the 40 of the
        // open one do not count. The id joins this list with both tables.
        CGameSystem.Instance.ownAchievementList =
        [
            new global::Web.OwnAchievement { AchievementId = 1, RegDate = "20261201" },
            new global::Web.OwnAchievement { AchievementId = 3, RegDate = "20261210" },
        ];
        QVA.AchieveTable = TableRows.Of<AchieveDescTable, AchieveData>(
        [
            new AchieveData { Id = 1, Title = "Rainbow", ContentsCompleted = "Cleared all", ContentsNotCompleted = "Clear all" },
            new AchieveData { Id = 2, Title = "Runner", ContentsCompleted = "Ran", ContentsNotCompleted = "Run ten songs" },
            new AchieveData { Id = 3, Title = "Odd", ContentsCompleted = "Odd done", ContentsNotCompleted = "Odd" },
        ]);
        CGameSystem.Instance.AchievementTotalPoint = 1000;
    }

    [Fact]
    public void Rows_show_a_completed_achievement_with_its_frame_points_and_date_and_an_open_one_without_a_frame()
    {
        // Declared before the rig and so disposed after it: the atlas file outlives the scene that
        // draws from it.
        using var atlas = new DlcAtlasFile("d3_a0", UI3DlcSprite.MANAGE_TYPE.DynamicManaged, Sprites);
        using var rig = Rig();
        var before = GameDefine.BuildPlatform;
        try
        {
            // Pins the title names to the a0_t set; on a phone they would be a0_p_t.
            GameDefine.BuildPlatform = GameDefine.PLATFORM.Tablet;
            Achievements();
            Open(rig);
            // The atlas arrives some frames after the scene opens, and the image taken at the end
            // needs it.
            rig.Until(() => Config.view!.AchievementTitle!.AtlasSprite != null, "the title's atlas");
            var view = Config.view!;
            // 50 + 30 points: title 3, 8 % of the total.
            Assert.Equal(("a0_t3", "80", "8%"), (view.AchievementTitle!.SpriteName, view.CurrentPoint!.Text, view.AchievementProgressRatio!.Text));

            var rows = Rows;
            Assert.Equal(3, rows.Length);
            var done = rows[0].view;
            Assert.Equal(("Rainbow", "Cleared all", "50", "26. 12. 01"), (done.Name!.Text, done.Desc!.Text, done.PointOn!.Text, done.Date!.Text));
            // An empty ImgUrl falls back to a0_g_pt_2line, and tier 10 selects the rainbow frame.
            Assert.Equal(("a0_g_pt_2line", "a0_f_rainbow"), (done.Icon!.SpriteName, done.IconFrame!.SpriteName));
            Assert.Equal((true, false, true), (done.PointRootOn!.ActiveSelf, done.PointRootOff!.ActiveSelf, done.IconFrame.Owner.ActiveSelf));

            // An open achievement uses the ContentsNotCompleted text and the "off" point label,
            // and its frame is hidden.
            var open = rows[1].view;
            Assert.Equal(("Runner", "Run ten songs", "40", "a0_icon_run"), (open.Name!.Text, open.Desc!.Text, open.PointOff!.Text, open.Icon!.SpriteName));
            Assert.Equal((false, true, false), (open.PointRootOn!.ActiveSelf, open.PointRootOff!.ActiveSelf, open.IconFrame!.Owner.ActiveSelf));

            // Completed, but tier 11 has no frame of its own, so the frame is hidden instead of
            // showing a wrong one.
            Assert.False(rows[2].view.IconFrame!.Owner.ActiveSelf);

            var root = ((SceneMarl)SceneManager.GetCurrentScene()!).SceneObject!;
            GoldenImage.AssertMatches("menus_my_page_achievements", rig.Capture());
        }
        finally
        {
            GameDefine.BuildPlatform = before;
            Clear();
        }
    }

    [Fact]
    public void A_rename_with_a_forbidden_word_sends_nothing_a_confirmed_one_refreshes_the_top_bar_and_a_refused_one_fails()
    {
        using var rig = Rig();
        try
        {
            // The word is matched inside the name: "so bad" is refused because it contains "bad".
            QVA.SlangTable = TableRows.Of<SlangTable, Slang>([new Slang { Text = "bad" }]);
            var peer = rig.StartPeer();
            Open(rig);
            var config = Config;
            var posts = peer.Posts.Count;

            config.UpdateUserInfo("so bad");
            // A few frames give a request the chance to go out, so that the unchanged post count
            // means something.
            rig.Frames(3);
            Assert.Equal("Rename failed", Assert.IsType<NewCommonPopup>(rig.Shown).contentLabel!.Text);
            Assert.Equal(posts, peer.Posts.Count);
            rig.Shown!.Close();
            rig.Frames(3);

            config.UpdateUserInfo("Nova");
            rig.Until(() => config.topFrame!.view.Nickname!.Text == "Nova", "the new name in the top bar");
            Assert.Equal(["user.setNickname"], rig.Batches[^1]);
            Assert.Null(rig.Shown);

            // Replaces the peer's handler for the next rename only now, after the accepted one.
            // The refusal shows the same text as the forbidden word, but this time a request was
            // sent.
            peer.Handle("user.setNickname", _ => GameReply.Error("SVC.05002", "taken"));
            config.UpdateUserInfo("Orion");
            rig.Until(() => rig.Shown is NewCommonPopup, "the refusal");
            Assert.Equal("Rename failed", ((NewCommonPopup)rig.Shown!).contentLabel!.Text);
            // The top bar changes on a confirmed rename, so after the refusal it still holds the
            // earlier name.
            Assert.Equal("Nova", config.topFrame!.view.Nickname!.Text);
        }
        finally
        {
            Clear();
        }
    }

    [Fact]
    public void The_buttons_open_the_rename_popup_and_the_equip_popup_for_status_bar_skins()
    {
        using var rig = Rig();
        try
        {
            Open(rig);
            rig.Tap(-525f, -250f);
            Assert.IsType<RenamePopup>(rig.Shown);
            // The rename popup must be gone before the next tap, which is meant for the page and
            // not for the box.
            rig.Back();
            rig.Frames(3);
            Assert.Null(rig.Shown);

            rig.Tap(-335f, -250f);
            var popup = Assert.IsType<EquipItemPopup>(rig.Shown);
            Assert.Equal(ItemInfo.TYPE.StatusBarSkin, popup.itemType);
            // The callback is checked by its target and method name without being run: a change of
            // equipment is to call SetupSkin on this scene's own top frame.
            Assert.Same(Config.topFrame, popup.onEquipChangeCallback!.Target);
            Assert.Equal(nameof(TopFrame.SetupSkin), popup.onEquipChangeCallback.Method.Name);
        }
        finally
        {
            Clear();
        }
    }
}
