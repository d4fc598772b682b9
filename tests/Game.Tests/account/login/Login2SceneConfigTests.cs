/*
 * Checks two static text helpers of the login scene, the download size and the permission texts by
 * language, so no host or scene has to be built.
 */
using Kvw.Account;

namespace Kvw.Game.Tests.account.login;

public sealed class Login2SceneConfigTests
{
    /// <summary>
    /// A unit is taken from 1024 upwards, so 1023 stays in bytes, and TB is the last one, so 2048
    /// TB is not raised further. The last case is 1,572,871 bytes, about 1.500007 MB, which rounds
    /// to 1.5.
    /// </summary>
    [Theory]
    [InlineData(1536L, "1.5 KB")]
    [InlineData(1024L, "1 KB")]
    [InlineData(1023L, "1023 B")]
    [InlineData(0L, "0 B")]
    [InlineData(5L * 1024 * 1024 * 1024 * 1024, "5 TB")]
    [InlineData(2048L * 1024 * 1024 * 1024 * 1024, "2048 TB")]
    [InlineData(1024L * 1024 * 3 / 2 + 7, "1.5 MB")]
    public void Download_sizes_take_the_largest_unit_with_up_to_two_decimals(long bytes, string text) =>
        Assert.Equal(text, Login2SceneConfig.SizeText(bytes));

    /// <summary>
    /// Among these cases only kr and jp have texts of their own; cn, tw and NotSet fall back to
    /// English.
    /// </summary>
    [Theory]
    [InlineData(Data.LanguageDefine.Languages.kr, "미디어 / 파일 액세스")]
    [InlineData(Data.LanguageDefine.Languages.jp, "ストレージ")]
    [InlineData(Data.LanguageDefine.Languages.us, "Storage")]
    [InlineData(Data.LanguageDefine.Languages.cn, "Storage")]
    [InlineData(Data.LanguageDefine.Languages.tw, "Storage")]
    [InlineData(Data.LanguageDefine.Languages.NotSet, "Storage")]
    public void The_permission_texts_are_the_seven_of_the_game_language_or_the_english_ones(Data.LanguageDefine.Languages language, string name)
    {
        var texts = Login2SceneConfig.PermissionTexts(language);
        Assert.Equal(7, texts.Length);
        Assert.Equal(name, texts[1]);
        // A copy: a caller that changes one leaves the next boot's texts alone.
        texts[1] = "changed";
        Assert.Equal(name, Login2SceneConfig.PermissionTexts(language)[1]);
    }
}
