namespace Kvw.Data;

/// <summary>The built-in experience thresholds of the DJ levels.</summary>
public static class LevelTable
{
    /// <summary>Exp[k] is the total experience at which level k + 1 begins; level 99 has no upper bound.</summary>
    public static readonly int[] Exp =
    [
        0, 10, 30, 60, 100, 150, 210, 280, 360, 450,
        545, 644, 748, 857, 972, 1093, 1219, 1352, 1492, 1639,
        1793, 1954, 2004, 2182, 2369, 2565, 2771, 2988, 3215, 3453,
        3704, 3967, 4243, 4533, 4837, 5157, 5493, 5845, 6215, 6607,
        7023, 7464, 7931, 8426, 8951, 9508, 10081, 10683, 11314, 11978,
        12674, 13406, 14174, 14980, 15827, 16716, 17650, 18630, 19610, 20630,
        21690, 22792, 23939, 25132, 26372, 27662, 29003, 29803, 31400, 33061,
        34789, 36585, 38453, 40396, 42417, 44518, 46704, 47904, 50404, 53004,
        55708, 58520, 61445, 64487, 67650, 70940, 74361, 77919, 81620, 85469,
        89471, 93634, 97963, 102465, 107148, 108648, 114569, 120904, 130408,
    ];

    /// <summary>
    /// The fraction of the level reached with that total experience. Not clamped: experience before the
    /// level's start is negative, past its end above 1. Levels without a span in the table give 1.
    /// </summary>
    public static float CalcExpRatio(int level, int exp)
    {
        if (level < 1 || level > 98)
            return 1f;
        var reached = exp - Exp[level - 1];
        var span = Exp[level] - Exp[level - 1];
        return (float)reached / span;
    }
}
