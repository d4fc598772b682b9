namespace Kvw.Data;

/// <summary>The current language, whose name picks the localized files and folders.</summary>
public static class LanguageDefine
{
    public enum Languages
    {
        NotSet = -1,
        kr = 0,
        us = 1,
        cn = 2,
        tw = 3,
        jp = 4,
        MaxNum = 5,
    }

    private static readonly string[] names = ["kr", "us", "cn", "tw", "jp"];

    public static Languages Language { get; set; } = Languages.us;

    public static Languages FallbackLanguage { get; } = Languages.us;

    /// <summary>The current language's name: "kr", "us", "cn", "tw" or "jp".</summary>
    public static string LanguageString => NameOf(Language);

    public static string FallbackLanguageString => NameOf(FallbackLanguage);

    private static string NameOf(Languages language) =>
        language >= Languages.kr && language < Languages.MaxNum ? names[(int)language] : language.ToString();
}
