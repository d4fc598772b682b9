/*
 * Compares rendered login screens with stored golden images and measures the permission popup's
 * lines against their labels. Each test builds its own LoginPopupRig and brings up either the
 * login scene or one popup on the rig's track. The image tests finish in Capture, which runs two
 * more frames before it takes the 640 by 360 PNG. The line-fit test takes no picture and adds up
 * glyph widths instead. The current language is shared static state, so the tests that set it put
 * the old value back in a finally block.
 */
using Kvw.Account;
using Kvw.Data;
using Kvw.Game.Tests.platform_sdk;

namespace Kvw.Game.Tests.account.login;

/// <summary>
/// Classes in one xunit collection do not run in parallel with each other, which matters because
/// the rig writes static state such as the options, the string table and the input lock.
/// </summary>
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
        // A delay of 0 frames puts the bar at its value at once, so the capture cannot catch it on
        // the way to 0.6.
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

    // Each language's way to re-enable the permission is the longest line; a line wider than its band runs over the
    // band's rim and the box's edge.
    [Theory]
    [InlineData(LanguageDefine.Languages.kr)]
    [InlineData(LanguageDefine.Languages.us)]
    [InlineData(LanguageDefine.Languages.jp)]
    public void The_permission_popup_s_lines_fit_their_bands_in_each_language_it_has_texts_in(LanguageDefine.Languages language)
    {
        var saved = LanguageDefine.Language;
        try
        {
            LanguageDefine.Language = language;
            using var rig = new LoginPopupRig();
            var popup = rig.Show(AndroidPermissionPopup.Create(Login2SceneConfig.PermissionTexts(language), null));
            // Without this check an empty list would skip the loop and the test would pass without
            // measuring a line.
            Assert.NotEmpty(popup.messages);
            foreach (var line in popup.messages)
            {
                var font = line.DrawFont;
                Assert.NotNull(font);
                // Markup is stripped first, so that tags do not count towards the width.
                var text = line.StripMarkup();
                // The glyphs are requested at the line's own font size before their info is read
                // at that size. In the sum below, a character without info adds 0.
                font.RequestCharactersInTexture(text, line.FontSize);
                var width = text.Sum(c => font.GetCharacterInfo(c, out var info, line.FontSize) ? info.width : 0f);
                Assert.True(width <= line.Width, $"{language}: \"{text}\" is {width:0} wide in a line of {line.Width}");
            }
        }
        finally
        {
            LanguageDefine.Language = saved;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_korean_agreement_with_box_3_unticked_and_ticked(bool ticked)
    {
        using var rig = new LoginPopupRig();
        var popup = rig.Show(AgreementPopup.Create(null));
        // The rig resets both consent options before the popup is made, so box 3 starts unticked
        // and one click ticks it.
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
