namespace Kvw.Engine;

/// <summary>The language the device's user has chosen for the system.</summary>
public enum SystemLanguage
{
    Unknown,
    English,
    Korean,
    Japanese,
    ChineseSimplified,
    ChineseTraditional,
    German,
    French,
    Spanish,
    Italian,
    Portuguese,
    Russian,
}
