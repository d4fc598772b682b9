/*
 * Drives the options scene the way a player does: each test builds an OptionRig, most of them open
 * the scene with Start, then read its rows, tap them, and compare the live option, the labels and
 * the saved copy that Saved returns. Settings the scene must find on opening go in through the
 * rig's before callback or its calibration argument. The slider test needs no scene and calls the
 * conversion directly. Much of the state touched is static, and the shared xUnit collection keeps
 * these tests from running in parallel with others in it.
 */
using Kvw.Account;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Media;
using Kvw.Menus;
using Kvw.Peers;
using Kvw.Shell;
using Kvw.Web;
using CellType = Kvw.Menus.Option2SceneView.CellType;

namespace Kvw.Game.Tests.menus.option;

/// <summary>The options scene opened through the scene machine, its rows touched on the screen.</summary>
[Collection(ShellCollection.Name)]
public sealed class OptionSceneTests
{
    /// <summary>
    /// Rows that must stay hidden in each of the theory's three cases, so no login, device,
    /// language or coupon flag used there may bring one up.
    /// </summary>
    private static readonly CellType[] AlwaysHidden = [CellType.LowResolutionGrap, CellType.Credits, CellType.RecommendCode, CellType.Language, CellType.Clause];

    /// <summary>
    /// The second case flips guest, vibration and coupon together and uses Korean, the language
    /// that shows both push rows; the third repeats the first's flags and changes only the
    /// language, which isolates the Japanese shop terms row.
    /// </summary>
    [Theory]
    [InlineData(false, true, LanguageDefine.Languages.us, false)]
    [InlineData(true, false, LanguageDefine.Languages.kr, true)]
    [InlineData(false, true, LanguageDefine.Languages.jp, false)]
    public void Rows_show_by_login_device_language_and_coupon_flag(bool guest, bool vibrates, LanguageDefine.Languages language, bool coupon)
    {
        // The four inputs are process-wide values, handed over as a callback so that they are in
        // place before Start opens the scene.
        using var rig = new OptionRig(before: _ =>
        {
            CGameSystem.IsGuestLogin = guest;
            Handheld.CanVibrate = vibrates;
            LanguageDefine.Language = language;
            ClientAuthInfo.Instance.Coupon = coupon;
        });
        rig.Start();
        Assert.Equal(!guest, rig.Shown(CellType.Logout));
        Assert.Equal(vibrates, rig.Shown(CellType.Vibration));
        Assert.Equal(language == LanguageDefine.Languages.kr, rig.Shown(CellType.DaytimePush));
        Assert.Equal(language == LanguageDefine.Languages.kr, rig.Shown(CellType.NighttimePush));
        Assert.Equal(language == LanguageDefine.Languages.jp, rig.Shown(CellType.ShopTerm_JP));
        Assert.Equal(coupon, rig.Shown(CellType.Coupon));
        Assert.All(AlwaysHidden, t => Assert.False(rig.Shown(t), t + " shown"));
        Assert.True(rig.Shown(CellType.IngameView) && rig.Shown(CellType.MenuBGM) && rig.Shown(CellType.DLCManager));
        Assert.Equal("Link uu-77", rig.View.GetCell(CellType.Connector)!.TextLabel!.Text);
        Assert.Equal("Version 1.3.5", rig.View.GetCell(CellType.Version)!.TextLabel!.Text);
        // The uuid is meant for the connector label alone, so a log line holding it fails the test
        // even though the screen shows it.
        Assert.True(rig.Menu.Log.Entries.All(e => !e.Message.Contains("uu-77", StringComparison.Ordinal)), "the device-link uuid was logged");
    }

    [Fact]
    public void The_slider_gives_every_whole_value_back_and_its_ends_exactly()
    {
        // The track maps 0 to 1 linearly onto -400 to 400, and a position below the track is
        // clamped: -3 would give -2800 but must read -400.
        Assert.Equal(-400, Option2SceneView.SliderToValue(0f));
        Assert.Equal(400, Option2SceneView.SliderToValue(1f));
        Assert.Equal(-400, Option2SceneView.SliderToValue(-3f));
        // Both formulas name the same track position but round differently as floats, so the
        // conversion has to round to the nearest whole number; cutting off the fraction could turn
        // 57 into 56 whenever the product lands just below it.
        for (var v = -400; v <= 400; v++)
        {
            Assert.Equal(v, Option2SceneView.SliderToValue((v + 400) / 800f));
            Assert.Equal(v, Option2SceneView.SliderToValue((v / 800f) + 0.5f));
        }
    }

    [Fact]
    public void A_stored_calibration_past_the_end_opens_clamped_and_saved_and_a_held_plus_repeats_faster()
    {
        using var rig = new OptionRig(calibration: 500);
        rig.Start();
        Assert.Equal(400, rig.Saved().Calibration);
        Assert.Equal(1f, rig.View.slider!.Value);
        Assert.Equal("400ms", rig.View.sliderText!.Text);

        // A drag to the middle of the track.
        rig.View.slider.Set(0.5f, true);
        // The middle of the track is 0.5 * 800 - 400 = 0.
        Assert.Equal(0, rig.Saved().Calibration);
        // Five below the upper end, so the five steps expected from the held button finish exactly
        // on 400.
        rig.Option.Calibration = 395;

        var plus = rig.Config.calibrationAddTrigger!.Owner;
        // Scrolling moves the button, so its position is read only afterwards.
        rig.ScrollTo(plus);
        var at = plus.Transform.Position;
        // Positions count from the screen centre and touches from a corner, hence the offset of
        // half of 1280 by 720.
        TouchScreen.Current.Press(0, at.X + 640, at.Y + 360);
        // Holds the frame, counted from the press, at which the value changed. The first step at
        // frame 31 follows 30 full frames, and the later gaps of 18, 12, 6 and 3 frames are the
        // shrinking waits.
        var steps = new List<(int Frame, int Value)>();
        for (var f = 1; f <= 70; f++)
        {
            var before = rig.Option.Calibration;
            rig.Menu.Frames();
            if (rig.Option.Calibration != before)
                steps.Add((f, rig.Option.Calibration));
        }
        // At 60 frames a second from the press: 0.5 s, then 0.3, 0.2, 0.1 and 0.05 s.
        Assert.Equal([(31, 396), (49, 397), (61, 398), (67, 399), (70, 400)], steps);
        TouchScreen.Current.Release(0);
        rig.Menu.Frames(2);
        // The release ends the repeats.
        rig.Option.Calibration = 100;
        // Ten frames outlast the shortest repeat gap of three, so a repeat still running would
        // have moved the value off 100.
        rig.Menu.Frames(10);
        Assert.Equal(100, rig.Option.Calibration);

        // At the end a step changes nothing but is still heard.
        rig.Option.Calibration = 400;
        MainMenuRig.Hush();
        rig.Config.OnClickCalibrationAdd();
        Assert.Equal(global::Qorv.SourceState.Playing, CommonSfxs.Player!.AudioList[(int)CommonSfxs.ID.Ok1].Channel?.GetState());
        Assert.Equal(400, rig.Option.Calibration);
        rig.Menu.Frames(30);
        Assert.Equal(400, rig.Saved().Calibration);
        Assert.Equal("400ms", rig.View.sliderText.Text);
    }

    [Fact]
    public void On_off_rows_store_and_save_at_once_and_the_menu_music_switch_sets_the_volume()
    {
        // Both switches start on, so the first tap on each left toggle is a real change and not a
        // touch on the state already chosen.
        using var rig = new OptionRig(before: r =>
        {
            r.Option.Video = true;
            r.Option.MenuBGM = true;
        });
        rig.Start();
        var video = rig.View.GetCell(CellType.Video)!;
        // The right toggle stands for on and the left for off, and the two must always be
        // opposite.
        Assert.True(video.ToggleRight!.Value);
        Assert.False(video.ToogleLeft!.Value);

        rig.Tap(video.ToogleLeft.Owner);
        Assert.False(rig.Option.Video);
        Assert.False(rig.Saved().Video);
        Assert.True(video.ToogleLeft.Value && !video.ToggleRight.Value);

        rig.Tap(rig.View.GetCell(CellType.MenuBGM)!.ToogleLeft!.Owner);
        Assert.False(rig.Saved().MenuBGM);
        Assert.Equal(0f, OstrafelBgmPlayer.BgmVolume);
        rig.Tap(rig.View.GetCell(CellType.MenuBGM)!.ToggleRight!.Owner);
        Assert.Equal(1f, OstrafelBgmPlayer.BgmVolume);

        var sizes = rig.View.GetCell(CellType.IngamePadding)!.ToggleList;
        // The index of the toggle is the stored value, so the third one saves 2 as the note size.
        rig.Tap(sizes[2]!.Owner);
        Assert.Equal(2, rig.Saved().IngameNoteSizeType);
        Assert.False(sizes[0]!.Value);
    }

    [Fact]
    public void A_push_row_sends_its_new_state_with_the_other_flag_as_the_portal_keeps_it_and_writes_no_option()
    {
        // Korean is needed here because the push rows are hidden in the other languages tested
        // above.
        using var rig = new OptionRig(before: _ => LanguageDefine.Language = LanguageDefine.Languages.kr);
        rig.Start();
        // Null stands for a file that does not exist, so the comparison at the end catches both a
        // changed file and a newly created one.
        var before = File.Exists(rig.OptionFile) ? File.ReadAllBytes(rig.OptionFile) : null;
        rig.Tap(rig.View.GetCell(CellType.NighttimePush)!.ToggleRight!.Owner);
        // Only the night flag was touched; the daytime flag has to travel along unchanged as
        // False, because the request carries both.
        Assert.Contains(rig.Menu.Log.Entries, e => e.Message.Contains("adTermsAgree:False, adNightAgree:True", StringComparison.Ordinal));
        Assert.Equal(before, File.Exists(rig.OptionFile) ? File.ReadAllBytes(rig.OptionFile) : null);
    }

    [Fact]
    public void The_download_manager_opens_by_touch()
    {
        using var rig = new OptionRig();
        rig.Start();
        rig.Tap(rig.Button(CellType.DLCManager));
        rig.Menu.Settle();
        Assert.Equal(GameDefine.ENUM_SCENE_DLCMANAGER2, rig.Menu.CurrentId);
        Assert.IsType<Kvw.Shop.DLCManager2SceneConfig>(((SceneMarl)SceneManager.GetCurrentScene()!).SceneConfig);
    }

    [Fact]
    public void Golden_options()
    {
        // A calibration of -25 puts the slider at (-25 + 400) / 800 = 0.46875, visibly off the
        // centre it would have at zero.
        using var rig = new OptionRig(calibration: -25, before: r => r.Option.Video = true);
        rig.Start();
        GoldenImage.AssertMatches("menus_options", rig.Menu.Capture());
    }
}
