/*
 * Plays the whole login of a returning player inside a running scene, with popups answered by
 * simulated touches instead of direct calls. The rig supplies the accounts: one under the old id,
 * and one reached by a token placed in the clipboard before the scene starts. The chain first
 * moves the old account to the member, then offers the token's data, and the test accepts it. At
 * the end it compares server calls, account data, reported screens and the log.
 */
using Kvw.Account;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Game.Tests.platform_sdk;
using Kvw.Game.Tests.shell;
using Kvw.Peers;
using Kvw.Shell;

namespace Kvw.Game.Tests.account;

[Collection(BridgeCollection.Name)]
public sealed class LoginChainTests
{
    private const string Old = "500005";
    private const string Token = "mig-7f3a91";

    [Fact]
    public void A_returning_player_is_migrated_from_the_old_account_and_takes_over_the_messenger_data_by_touch()
    {
        using var scenes = new NewerSceneRig();
        var camera = AccountPopupRig.ScreenCamera();
        using var rig = new MigrationRig(MigrationRig.LoginWith(old: Old), scenes.Host, scenes.Frame);
        rig.Accounts.ByMember[Old] = new AccountAsset(6, 40, 900, 11);
        rig.Accounts.ByToken[Token] = new AccountAsset(9, 12_500, 3_000, 42);
        DeviceClipboard.Text = Token;
        var ends = new List<string>();
        // The probe must be set before scenes.Start, because the scene runs it and so begins the
        // chain on its own popup track.
        NewerTestConfig.StartProbe = config => new MigrationProcessor(config.ScenePopupTrack, () => ends.Add("start")).StartProcess();
        var scene = scenes.Start();
        var track = ((SceneMarlConfig)scene.SceneConfig!).ScenePopupTrack;

        // Press and release each get a frame of their own, so the UI sees a touch that begins and
        // then ends; both within one frame could go unnoticed.
        void Tap(SceneObject target)
        {
            var at = camera.WorldToScreenPoint(target.Transform.Position);
            TouchScreen.Current.Press(0, at.X, at.Y);
            scenes.Frame();
            TouchScreen.Current.Release(0);
            scenes.Frame();
        }

        // Waits for the text as well as the type, because successive questions use the same popup
        // class and the previous box could otherwise be returned.
        NewCommonPopup Box(string text)
        {
            NewCommonPopup? box = null;
            rig.Until(() => (box = track.CurrentPopup as NewCommonPopup) is { IsOpen: true } && box.contentLabel!.Text == text, "box " + text);
            return box!;
        }

        Tap(Box("MIGRATION_DATA_POPUP_TEXT").leftButton!.Owner);
        SelectGameDataPopup? choice = null;
        rig.Until(() => (choice = track.CurrentPopup as SelectGameDataPopup) is { IsOpen: true }, "the choice");
        // The current side shows level 6, which belonged to the old account: updateOld2Global has
        // already moved that data to the member.
        Assert.Equal("6", choice!.localDataUnselectedView.Level!.Text);
        Assert.Equal("12,500", choice.serverDataSelectedView.VexPoint!.Text);
        // The server side is selected from the start, so the test goes straight to the select
        // button. Nothing is taken over until the confirm button is tapped too.
        Tap(choice.Transform.Find("SelectButton")!.Owner);
        Assert.True(choice.IsConfirming);
        Tap(choice.Transform.Find("Confirm/ConfirmButton")!.Owner);
        Tap(Box("NEWPLAYER_WELCOME_POPUP_TEXT").centerButton!.Owner);
        rig.Until(() => ends.Count > 0, "game start");

        Assert.Equal(["start"], ends);
        Assert.Equal(
            ["checkOld2Global", "updateOld2Global", "checkKakao2Global", "getGameAssetByPuid", "getGameAssetForMigByToken", "updateKakao2Global"],
            rig.Calls.Select(c => c["game.".Length..]));
        var kakao = rig.Server.Posts.SelectMany(p => p.Calls).Single(c => c.Method == "game.updateKakao2Global");
        Assert.Equal($"[{GameAnswers.Guid},\"{MigrationRig.Member}\",\"{Token}\"]", kakao.Params.ToJsonString());
        // The member now holds the token's assets, which replaced those moved from the old
        // account.
        Assert.Equal(rig.Accounts.ByToken[Token], rig.Accounts.ByMember[MigrationRig.Member]);
        Assert.Equal(string.Empty, DeviceClipboard.Text);
        Assert.Equal("R-77", VPDelegate.MyRecom_code);
        // The scene machine reports the test scene's own screen before the chain's.
        Assert.Equal(["KakaoMigrationQuestionPopup", "kakao migration select", "kakao migration kakao select"],
            rig.Screens.SkipWhile(s => s != "KakaoMigrationQuestionPopup"));
        // Neither the migration token nor the other credential may appear in any log entry.
        Assert.DoesNotContain(rig.Log.Entries, e => e.Message.Contains(Token, StringComparison.Ordinal) || e.Message.Contains("at-77", StringComparison.Ordinal));
    }
}
