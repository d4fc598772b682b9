/*
 * Picks the English suffix of a rank from its last two digits, as an enum value, an index or text.
 */
namespace Vantor.Foundation;

public static class OrdinalNumberCalculator
{
    public enum ORDINAL_NUMBER
    {
        St = 1,
        Nd = 2,
        Rd = 3,
        Th = 4,
    }

    private static readonly string[] Suffixes = ["st", "nd", "rd", "th"];

    public static ORDINAL_NUMBER CalcOrdinalNumber(uint rank)
    {
        var r = rank % 100;
        // The teens are settled before the last digit counts: 112 leaves 12 and gives Th, while
        // 122 leaves 22 and gives Nd.
        if (r >= 11 && r <= 19)
            return ORDINAL_NUMBER.Th;
        return (r % 10) switch
        {
            1 => ORDINAL_NUMBER.St,
            2 => ORDINAL_NUMBER.Nd,
            3 => ORDINAL_NUMBER.Rd,
            _ => ORDINAL_NUMBER.Th,
        };
    }

    /// <summary>
    /// Enum values start at 1, Suffixes at 0.
    /// </summary>
    public static int CalcOrdinalNumberIdx(uint rank) => (int)CalcOrdinalNumber(rank) - 1;

    public static string CalcOrdinalNumberStr(uint rank) => Suffixes[CalcOrdinalNumberIdx(rank)];
}
