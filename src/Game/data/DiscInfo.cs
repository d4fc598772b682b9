namespace Kvw.Data;

/// <summary>One playable song.</summary>
public class DiscInfo
{
    /// <summary>The kinds of a song's patterns, as the pattern rows' signature column gives them.</summary>
    public enum PATTERN_TYPE_NAME
    {
        Bigener = 0,
        Original = 1,
        Premium = 2,
        Signature = 3,
        MaxNum = 4,
        Invalid = 4,
    }
}
