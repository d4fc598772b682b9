using Kvw.Account;
using Kvw.Data;
using Kvw.Game.Tests.platform_sdk;

namespace Kvw.Game.Tests.account.login;

[Collection(BridgeCollection.Name)]
public sealed class LoginGoldenTests
{
    [Fact]
    public void The_splash_with_the_english_text_image()
    {
        using var rig = new LoginPopupRig();
        var config = rig.Scene();
        var saved = LanguageDefine.Language;
        try
        {
            LanguageDefine.Language = LanguageDefine.Languages.us;
            config.view!.BeginSplash();
            config.view.SetSplashAlpha(1f);
            GoldenImage.AssertMatches("account_login_splash", rig.Capture());
        }
        finally
        {
            LanguageDefine.Language = saved;
        }
    }

    [Fact]
    public void The_loading_screen_with_the_bar_at_0_6()
    {
        using var rig = new LoginPopupRig();
        var config = rig.Scene();
        var view = config.view!;
        view.EndSplash();
        view.ApplyVersion("1.3.5");
        view.ApplyLoadingProcessBarValue(0.6f, 0);
        view.LoadingStatusText!.Text = Kvw.Demo.DemoTexts.English("LOGIN_LOADING_005")!;
        GoldenImage.AssertMatches("account_login_loading", rig.Capture());
    }

    [Fact]
    public void The_permission_popup_with_the_english_texts()
    {
        using var rig = new LoginPopupRig();
        var popup = rig.Show(AndroidPermissionPopup.Create(Login2SceneConfig.PermissionTexts(LanguageDefine.Languages.us), null));
        GoldenImage.AssertMatches("account_login_permission", rig.Capture());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_korean_agreement_with_box_3_unticked_and_ticked(bool ticked)
    {
        using var rig = new LoginPopupRig();
        var popup = rig.Show(AgreementPopup.Create(null));
        if (ticked)
            popup.OnClickCheckBoxContent3();
        GoldenImage.AssertMatches("account_login_agreement" + (ticked ? "_night" : string.Empty), rig.Capture());
    }

    [Fact]
    public void The_global_agreement()
    {
        using var rig = new LoginPopupRig();
        var popup = rig.Show(AgreementPopupGlobal.Create(null));
        GoldenImage.AssertMatches("account_login_agreement_global", rig.Capture());
    }
}
