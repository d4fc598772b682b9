/*
 * Tests the login view's progress bar, splash and loading widgets on a bare headless host, and the
 * opening and closing of the platform login record. The bar tests build a view through View, set a
 * target with ApplyLoadingProcessBarValue and then call UpdateBar by hand, one call standing for
 * one frame, so every position can be worked out exactly.
 */
using Kvw.Account;
using Kvw.Data;
using Kvw.Engine;

namespace Kvw.Game.Tests.account.login;

public sealed class Login2SceneViewTests
{
    /// <summary>
    /// The host's world must be made current first, since the scene objects are created without
    /// naming a world. The bar starts at 0, the origin of the expected lines.
    /// </summary>
    private static Login2SceneView View(HeadlessHost host)
    {
        host.World.MakeCurrent();
        var o = new SceneObject("view");
        var view = o.AddComponent<Login2SceneView>();
        view.LoadingProcessProgressBar = o.AddComponent<WidgetProgressBar>();
        view.LoadingProcessProgressBar.Value = 0f;
        return view;
    }

    [Fact]
    public void A_target_over_twenty_frames_is_reached_on_a_straight_line_at_the_twenty_first_update()
    {
        using var host = new HeadlessHost();
        var view = View(host);
        // Setting a target with frames does not move the bar; only the updates do. Twenty frames
        // take 21 equal steps, so after 7 updates the bar stands at 0.6 * 7 / 21 = 0.2, and a 22nd
        // update leaves it at 0.6.
        view.ApplyLoadingProcessBarValue(0.6f, 20);
        Assert.Equal(0f, view.BarValue);
        for (var i = 1; i <= 21; i++)
        {
            view.UpdateBar();
            Assert.Equal(0.6f * i / 21f, view.BarValue, 5);
        }
        view.UpdateBar();
        Assert.Equal(0.6f, view.BarValue, 5);
    }

    [Fact]
    public void A_target_without_frames_while_a_count_runs_holds_on_every_later_update()
    {
        using var host = new HeadlessHost();
        var view = View(host);
        view.ApplyLoadingProcessBarValue(0.9f, 10);
        view.UpdateBar();
        view.UpdateBar();
        // A target with zero frames applies at once and must also end the running count. Two of
        // the 11 steps towards 0.9 are done here, so the 12 updates below outlast the 9 that were
        // left and would expose any leftover movement.
        view.ApplyLoadingProcessBarValue(0.3f, 0);
        Assert.Equal(0.3f, view.BarValue);
        for (var i = 0; i < 12; i++)
        {
            view.UpdateBar();
            Assert.Equal(0.3f, view.BarValue, 5);
        }
    }

    /// <summary>
    /// NotSet and MaxNum are no real languages and fall back to the US image.
    /// </summary>
    [Theory]
    [InlineData(LanguageDefine.Languages.kr, "txt_kr")]
    [InlineData(LanguageDefine.Languages.us, "txt_us")]
    [InlineData(LanguageDefine.Languages.cn, "txt_cn")]
    [InlineData(LanguageDefine.Languages.tw, "txt_tw")]
    [InlineData(LanguageDefine.Languages.jp, "txt_jp")]
    [InlineData(LanguageDefine.Languages.NotSet, "txt_us")]
    [InlineData(LanguageDefine.Languages.MaxNum, "txt_us")]
    public void The_splash_shows_the_text_image_of_the_game_language(LanguageDefine.Languages language, string sprite) =>
        Assert.Equal(sprite, Login2SceneView.SplashSpriteName(language));

    [Fact]
    public void The_splash_and_the_loading_widgets_take_turns()
    {
        using var host = new HeadlessHost();
        var view = View(host);
        var splash = new SceneObject("splash");
        var loading = new SceneObject("loading");
        view.SplashRootList.Add(splash);
        view.LoadingRootList.Add(loading);
        view.SplashTextSprite = new SceneObject("text").AddComponent<WidgetSprite>();
        // The game language is static, so it is put back for later tests even when an assertion
        // fails.
        var saved = LanguageDefine.Language;
        try
        {
            LanguageDefine.Language = LanguageDefine.Languages.jp;
            view.BeginSplash();
            Assert.Equal((true, false, "txt_jp"), (splash.ActiveSelf, loading.ActiveSelf, view.SplashTextSprite.SpriteName));
            view.EndSplash();
            Assert.Equal((false, true), (splash.ActiveSelf, loading.ActiveSelf));
        }
        finally
        {
            LanguageDefine.Language = saved;
        }
    }

    [Fact]
    public void A_platform_login_opens_and_closes()
    {
        using var info = new VPLoginInfo();
        Assert.True(info.Open(77, 2, "data"));
        Assert.Equal((true, true), (info.IsOpened, info.IsMember));
        Assert.True(info.Close());
        // Closing clears the SNS data and turns the record from member to non-member.
        Assert.Equal((false, true, null), (info.IsOpened, info.IsNonMember, info.SnsData));
    }
}
