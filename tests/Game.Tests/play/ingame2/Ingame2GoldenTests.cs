/*
 * Compares three captures of scene 31 with stored golden images: the top frame, the pause page and
 * the game-over page. IngameRig runs a real play until it is playing and pauses it, after which
 * the HUD is driven by direct calls. The pages draw on static tables, balances and game state, so
 * these are filled before the wrapper opens and cleared in the finally block.
 */
using System.Text;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.data;
using Kvw.Game.Tests.files.loader;
using Kvw.Game.Tests.rhythm.play;
using Kvw.Game.Tests.shell;
using Kvw.Game.Tests.uikit.text;
using Kvw.Play;
using Kvw.Shell;
using Kvw.Shop;
using Vantor.Foundation;
using Web;
using ItemEffect = Kvw.Data.ItemEffect;

namespace Kvw.Game.Tests.play;

/// <summary>Scene 31 drawn over its paused play field: the top frame at set figures, the pause page and the game-over page.</summary>
[Collection(ShellCollection.Name)]
public sealed class Ingame2GoldenTests
{
    [Fact]
    public void Scene_31_draws_its_top_frame_pause_page_and_game_over_page_over_the_play_field()
    {
        using var rig = new IngameRig(PlayPattern.Taps(4, 40));
        Ingame2PagesTests.Catalogue(withOffer: true);
        QVA.My = new MyInfo { ItemCollection = new MyInfo.MyItemCollection(), Option = new OptionData { IngameViewType = 0 } };
        GameStateManager.Instance.Bubble(new LastSelectedPatternUsePointState { SelectedPatternUsePointData = new GetPatternUsePoint { PointType = 2, PointValue = 30 } });
        CGameSystem.VexPoint = 12;
        CGameSystem.Instance.myAsset = new GetUserAssetResponse { OrbPoint = 340 };
        try
        {
            var hud = rig.OpenWrapper(rig.TestParams(), [], 20);
            Assert.True(rig.UntilPlaying());
            Assert.Equal(IngameScene.INGAME_LOADING_STATE.Playing, rig.Scene.GetLoadingState());
            // Pausing holds the play field still, so the three captures differ only by what the
            // HUD is told.
            rig.Scene.FirePause(true);

            var top = hud.topFrame!;
            // The figures go straight to the top frame instead of coming from the rules, which
            // makes the image independent of how the play went.
            top.OnLifeGauge(false, 0.6f);
            top.OnCalcScore(123456);
            top.OnCalcMaxCombo(321);
            top.OnClacAccuracy(0.987f);
            top.OnCalcFeverGauge(0.8f);
            top.OnFeverFull();
            GoldenImage.AssertMatches("play_ingame2_top_frame", Capture(rig));

            hud.InitializePage();
            hud.OnGamePause();
            GoldenImage.AssertMatches("play_ingame2_pause_page", Capture(rig));

            // Resuming first takes the HUD out of its pause before the game-over page is shown.
            hud.OnGameResume();
            hud.OnGameOver();
            GoldenImage.AssertMatches("play_ingame2_game_over_page", Capture(rig));
        }
        finally
        {
            QVA.My = null;
            // Forget drops the tables and restarts the game state; the player data and the two
            // balances are not covered by it and are reset here.
            Ingame2PagesTests.Forget();
            CGameSystem.VexPoint = 0;
            CGameSystem.Instance.myAsset = null;
        }
    }

    private static byte[] Capture(IngameRig rig)
    {
        // Runs a frame first so that changes made since the last one are in the picture.
        rig.Frame();
        return rig.Host.CapturePng(PlayHarness.ScreenWidth, PlayHarness.ScreenHeight);
    }
}
