/*
 * Runs the whole boot through LoginBootRig, from loading the start-up to the main menu, and
 * measures the splash by itself. Both tests load, wait for the login scene and then sample the
 * view inside the condition given to Until, which is evaluated once before each frame; the samples
 * therefore form a frame-by-frame record that is checked afterwards. The first test also reads the
 * order of server calls from the posts the game server recorded.
 */
using Kvw.Account;
using Kvw.Engine;
using Kvw.Game.Tests.platform_sdk;
using Kvw.Media;
using Kvw.Shell;

namespace Kvw.Game.Tests.account.login;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters here because the rig resets
/// and replaces process-wide state.
/// </summary>
[Collection(BridgeCollection.Name)]
public sealed class LoginBootTests
{
    [Fact]
    public void The_start_up_passes_the_login_scene_patch_platform_login_migration_and_game_login_into_the_main_menu()
    {
        using var rig = new LoginBootRig(terms: true);
        // The portal's login answer names this old member id, so giving it an account here leaves
        // the migration something to move.
        rig.Accounts.ByMember[LoginBootRig.Old] = new Kvw.Peers.AccountAsset(6, 40, 900, 11);
        var oneShots = new List<string>();
        rig.Startup.Load();
        rig.Until(() => SceneManager.CurrentSceneId == GameDefine.ENUM_SCENE_LOGIN2 && rig.Config != null, "the login scene");
        // Kept in a variable because rig.Config turns null once another scene is current, while
        // the view is still read during the change.
        var config = rig.Config!;

        // The terms are due on a fresh installation; an English device gets the global form, accepted by touch.
        AgreementPopupGlobal? agreement = null;
        rig.Until(() => (agreement = config.ScenePopupTrack.CurrentPopup as AgreementPopupGlobal) is { IsOpen: true }, "the agreement");
        Assert.False(InternalSceneLocker.LockInputState);
        // The back key is taken by nothing here: the agreement stays and the scene too.
        Keyboard.Current.Press(KeyCode.Escape);
        // Press and release each get a frame of their own, so the scene sees the key go down and
        // up.
        rig.Host.RunFrame();
        Keyboard.Current.Release(KeyCode.Escape);
        rig.Host.RunFrame();
        Assert.True(agreement!.IsOpen);
        Assert.Equal(GameDefine.ENUM_SCENE_LOGIN2, SceneManager.CurrentSceneId);
        rig.Tap(agreement.Transform.Find("CenterButton")!.Owner);

        var targets = new List<float>();
        var changedAt = -1;
        var barAtChange = -1f;
        var soundsAtChange = -1;
        rig.Until(() =>
        {
            // A target is noted only when it differs from the last one, so the list holds the
            // sequence of targets and not one entry per frame.
            if (targets.Count == 0 || targets[^1] != config.view!.targetValue)
                targets.Add(config.view!.targetValue);
            // Taken once, in the first sampled frame in which the scene is changing; changedAt
            // guards against later frames overwriting the values.
            if (changedAt < 0 && SceneManager.IsChanging)
            {
                changedAt = Time.FrameCount;
                barAtChange = config.view!.BarValue;
                soundsAtChange = LLAudio.AutoDestroyList.Count;
            }
            return SceneManager.CurrentSceneId == GameDefine.ENUM_SCENE_MAIN_MENU2;
        }, "the main menu", 60_000);

        // The scene machine reports the entry scene before and the main menu after; the login scene itself nothing.
        Assert.Equal(["Entry", "AgreementPopup", "OpenPromotionBanner", "PatchProcess start", "game server login", "table load start", "table load end", GAManager.ScreenName(20)],
            rig.Screens);
        // The bar must really have arrived at the end, not just have 1 as its target, when the
        // scene starts to change.
        Assert.Equal(1f, barAtChange);
        // Without the common atlases (this build registers none) their steps pass within the frame they start in.
        Assert.Equal([0.9f, 0.91f, 0.92f, 0.93f, 0.94f, 0.95f, 1f], targets.Skip(targets.LastIndexOf(0.9f)));
        Assert.True(soundsAtChange > 0, "the start sound plays before the change");
        // Flattening the posts in order gives each call one running index, on which the order
        // checks below rely.
        var calls = rig.Server.Posts.SelectMany(p => p.Calls).ToList();
        var logins = calls.Select((c, i) => (c, i)).Where(x => x.c.Method == "user.loginV2").ToList();
        Assert.Equal(2, logins.Count);
        // The game login is sent twice with identical parameters, and the table batch has to
        // follow the second one directly, which the index check after the batch list proves.
        Assert.Equal(logins[0].c.Params.ToJsonString(), logins[1].c.Params.ToJsonString());
        Assert.Equal("service.getInfo", calls[0].Method);
        Assert.Contains("game.updateOld2Global", calls.Select(c => c.Method));
        var batch = rig.Server.Posts.Last(p => p.Calls.Any(c => c.Method == "game.getLineTopRankWithLevel")).Calls.Select(c => c.Method).ToArray();
        Assert.Equal(
            ["game.getLineTopRankWithLevel", "game.getAchievementCount", "user.getConnectUuid", "memo.getMemoList", "game.getUserAsset",
             "game.getOwnSongList", "shop.getOwnItemList", "game.getOwnAchievementList", "game.getOwnQuestList", "game.getOwnPatternScore",
             "shop.getUnlockedProductList", "game.getFirstResourceSongList", "user.getUsersByPuid", "game.getAdSongList",
             "game.getAdTicketChecked", "game.getDefaultSetting", "game.getUserFreePass", "game.getPatternUsePointData"],
            batch);
        Assert.Equal(logins[1].i + 1, calls.FindIndex(c => c.Method == batch[0]));
        // The rig sets both options to true, so false here shows that this boot cleared them.
        Assert.False(MyInfoOptions.First);
        Assert.False(MyInfoOptions.FirstTermsView);
        // The fallback of 1 makes a preference that was never written fail the check.
        Assert.Equal(0, Preferences.GetInt(Login2SceneConfig.FirstLoginPreference, 1));
        Assert.True(rig.Patch.Requests.Count > 0);
        // The login scene closes the title video as it goes.
        rig.Until(() => TitleBackgroundVideo.Instance.Video == null, "the title video's end", 120);
    }

    private static Kvw.Data.OptionData MyInfoOptions => Kvw.Data.MyInfo.OPTION_INSTANCE;

    /// <summary>
    /// The clock starts when the login scene is first seen, so the limits leave some slack: full
    /// alpha is checked up to 1.95 seconds, and the end may fall between 2.95 and 3.2.
    /// </summary>
    [Fact]
    public void The_splash_holds_for_two_seconds_then_fades_by_the_time_left_over_one_second()
    {
        using var rig = new LoginBootRig();
        rig.Startup.Load();
        rig.Until(() => SceneManager.CurrentSceneId == GameDefine.ENUM_SCENE_LOGIN2 && rig.Config != null, "the login scene");
        var view = rig.Config!.view!;
        var panel = view.SplashPanel!;
        var samples = new List<(float Time, float Alpha)>();
        var start = Time.Elapsed;
        rig.Until(() =>
        {
            // Sampling comes before the return, so the last sample belongs to the frame in which
            // the splash root was found switched off.
            samples.Add((Time.Elapsed - start, panel.Alpha));
            return !view.SplashRootList[0].ActiveSelf;
        }, "the end of the splash");

        Assert.All(samples.Where(s => s.Time < 1.95f), s => Assert.Equal(1f, s.Alpha));
        var fading = samples.Where(s => s.Alpha is > 0f and < 1f).ToList();
        // A one-second fade at about 60 frames a second; fully opaque and fully clear samples are
        // not counted.
        Assert.InRange(fading.Count, 55, 62);
        Assert.True(fading.Zip(fading.Skip(1)).All(p => p.Second.Alpha < p.First.Alpha), "the fade only falls");
        Assert.Equal(0f, samples[^1].Alpha);
        Assert.InRange(samples[^1].Time, 2.95f, 3.2f);
    }
}
