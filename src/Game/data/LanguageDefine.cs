using Kvw.Engine;
using Vantor.Foundation;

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

    /// <summary>Sets the language: the given one, or for <see cref="Languages.NotSet"/> the system's.</summary>
    public static void DetermineLanguage(Languages preferred)
    {
        if (preferred != Languages.NotSet)
        {
            Language = preferred;
            return;
        }
        Debug.Log("Language not set: fallback to default language");
        Language = Application.SystemLanguage switch
        {
            SystemLanguage.English => Languages.us,
            SystemLanguage.Japanese => Languages.jp,
            SystemLanguage.Korean => Languages.kr,
            SystemLanguage.ChineseSimplified => Languages.cn,
            SystemLanguage.ChineseTraditional => Languages.tw,
            _ => FallbackLanguage,
        };
    }

    /// <summary>The language of that name, or <see cref="Languages.NotSet"/>.</summary>
    public static Languages LanguageFromString(string? text)
    {
        for (var i = 0; i < names.Length; i++)
        {
            if (string.Equals(names[i], text, StringComparison.Ordinal))
                return (Languages)i;
        }
        return Languages.NotSet;
    }

    /// <summary>The same file in the fallback language when its name ends with the current language's tag.</summary>
    public static string GetFallbackLanguageFilePath(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        var suffix = "_" + LanguageString;
        if (!name.EndsWith(suffix, StringComparison.Ordinal))
            return path;
        var directory = Path.GetDirectoryName(path);
        // A bare file name stays relative rather than turning into a path from the root.
        var prefix = string.IsNullOrEmpty(directory) ? string.Empty : directory + "/";
        return prefix + name[..^suffix.Length] + "_" + FallbackLanguageString + Path.GetExtension(path);
    }

    /// <summary>A language's name: "kr", "us", "cn", "tw" or "jp"; the value's own name for the others.</summary>
    public static string NameOf(Languages language) =>
        language >= Languages.kr && language < Languages.MaxNum ? names[(int)language] : language.ToString();
}
