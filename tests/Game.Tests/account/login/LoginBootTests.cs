using Kvw.Account;
using Kvw.Engine;
using Kvw.Game.Tests.platform_sdk;
using Kvw.Media;
using Kvw.Shell;

namespace Kvw.Game.Tests.account.login;

[Collection(BridgeCollection.Name)]
public sealed class LoginBootTests
{
    [Fact]
    public void The_start_up_passes_the_login_scene_patch_platform_login_migration_and_game_login_into_the_main_menu()
    {
        using var rig = new LoginBootRig(terms: true);
        rig.Accounts.ByMember[LoginBootRig.Old] = new Kvw.Peers.AccountAsset(6, 40, 900, 11);
        var oneShots = new List<string>();
        rig.Startup.Load();
        rig.Until(() => SceneManager.CurrentSceneId == GameDefine.ENUM_SCENE_LOGIN2 && rig.Config != null, "the login scene");
        var config = rig.Config!;

        // The terms are due on a fresh installation; an English device gets the global form, accepted by touch.
        AgreementPopupGlobal? agreement = null;
        rig.Until(() => (agreement = config.ScenePopupTrack.CurrentPopup as AgreementPopupGlobal) is { IsOpen: true }, "the agreement");
        Assert.False(InternalSceneLocker.LockInputState);
        rig.Tap(agreement!.Transform.Find("CenterButton")!.Owner);

        var changedAt = -1;
        var barAtChange = -1f;
        var soundsAtChange = -1;
        rig.Until(() =>
        {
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
        Assert.Equal(1f, barAtChange);
        Assert.True(soundsAtChange > 0, "the start sound plays before the change");
        var calls = rig.Server.Posts.SelectMany(p => p.Calls).ToList();
        var logins = calls.Select((c, i) => (c, i)).Where(x => x.c.Method == "user.loginV2").ToList();
        Assert.Equal(2, logins.Count);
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
        Assert.False(MyInfoOptions.First);
        Assert.False(MyInfoOptions.FirstTermsView);
        Assert.Equal(0, Preferences.GetInt(Login2SceneConfig.FirstLoginPreference, 1));
        Assert.True(rig.Patch.Requests.Count > 0);
    }

    private static Kvw.Data.OptionData MyInfoOptions => Kvw.Data.MyInfo.OPTION_INSTANCE;
}
