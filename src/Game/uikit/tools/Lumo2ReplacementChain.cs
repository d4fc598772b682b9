namespace Kvw.Uikit;

/// <summary>
/// Walks the replacement chains of atlases and fonts. A chain through three or more members can loop
/// (the setters break only a loop of two), so every walk stops after the longest chain taken as real.
/// </summary>
internal static class Lumo2ReplacementChain
{
    public const int MaxLinks = 16;

    /// <summary>The chain's last member, or null when it runs past the longest chain (a loop).</summary>
    public static T? End<T>(T start, Func<T, T?> next)
        where T : class
    {
        var a = start;
        for (var links = 0; links < MaxLinks; links++)
        {
            var n = next(a);
            if (n == null)
                return a;
            a = n;
        }
        return next(a) == null ? a : null;
    }

    /// <summary>Whether target is start itself or one of the members its chain reaches.</summary>
    public static bool Reaches<T>(T start, T? target, Func<T, T?> next)
        where T : class
    {
        if (target == null)
            return false;
        T? a = start;
        for (var links = 0; a != null && links <= MaxLinks; links++)
        {
            if (ReferenceEquals(a, target))
                return true;
            a = next(a);
        }
        return false;
    }
}
