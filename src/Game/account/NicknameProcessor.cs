using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Shell;

namespace Kvw.Account;

/// <summary>
/// The rules of a player nickname: every typed character is filtered, and the whole name is checked for its
/// length and the slang list when the player confirms. Refusals are told on the given track.
/// </summary>
public sealed class NicknameProcessor
{
    public const int MinLength = 2;
    public const int MaxLength = 16;

    private readonly PopupTrack popupTrack;

    public NicknameProcessor(PopupTrack popupTrack)
    {
        ArgumentNullException.ThrowIfNull(popupTrack);
        this.popupTrack = popupTrack;
    }

    /// <summary>The text input's filter: the character when it is permitted, else the zero character, which refuses it.</summary>
    public char OnValidate(string text, int charIndex, char addChar) => IsCharPermittedForNick(addChar) ? addChar : '\0';

    /// <summary>Hangul, kana, CJK ideographs, ASCII letters and digits; surrogates never pass.</summary>
    public static bool IsCharPermittedForNick(char c) =>
        IsCharEng(c) || IsCharNum(c) || IsCharKor(c) || IsCharKorJamo(c) || IsCharKana(c) || IsCharCJKUnified(c);

    public static bool IsCharEng(char c) => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z';

    public static bool IsCharNum(char c) => c is >= '0' and <= '9';

    public static bool IsCharKor(char c) => c is >= '\uAC00' and <= '\uD7A3';

    public static bool IsCharKorJamo(char c) => c is >= '\u3131' and <= '\u318F' or >= '\u1100' and <= '\u11FF';

    public static bool IsCharKana(char c) => c is >= '\u3041' and <= '\u3096' or >= '\u30A0' and <= '\u30FC' or >= '\u31F0' and <= '\u31FF';

    public static bool IsCharCJKUnified(char c) => c is >= '\u4E00' and <= '\u9FD5';

    /// <summary>
    /// The length in UTF-16 units, then the slang words (case-sensitive, anywhere in the name). The characters
    /// themselves are not tested again: the input's filter has refused the others.
    /// </summary>
    public bool CheckNickname(string? nickname)
    {
        var name = nickname ?? string.Empty;
        if (name.Length < MinLength || name.Length > MaxLength)
        {
            Refuse("RENAME_FAIL_LETTERS");
            return false;
        }
        if (ContainsSlang(name))
        {
            Refuse("RENAME_FAIL");
            return false;
        }
        return true;
    }

    /// <summary>Whether the name holds any word of the forbidden-word table.</summary>
    public static bool ContainsSlang(string name)
    {
        var slang = QVA.SlangTable?.SlangList;
        if (slang == null)
            return false;
        foreach (var word in slang)
        {
            if (!string.IsNullOrEmpty(word) && name.Contains(word, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    private void Refuse(string key) =>
        popupTrack.Show(NewCommonPopup.CreateOne(string.Empty, QVA.StringTable.GetLocalizeString(key), null));
}
