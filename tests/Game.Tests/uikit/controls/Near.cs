using Kvw.Engine;

namespace Kvw.Game.Tests.uikit.controls;

internal static class Near
{
    /// <summary>Whether two colours match to a ten-thousandth, as tweened colours land.</summary>
    public static bool Same(Color a, Color b) =>
        MathF.Abs(a.r - b.r) < 1e-4f && MathF.Abs(a.g - b.g) < 1e-4f && MathF.Abs(a.b - b.b) < 1e-4f && MathF.Abs(a.a - b.a) < 1e-4f;

    public static void Equal(Color expected, Color actual) => Assert.True(Same(expected, actual), $"Expected {expected}, got {actual}");
}
