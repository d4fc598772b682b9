using System.Collections;
using Kvw.Engine;

namespace Kvw.CommonUi;

/// <summary>What the paged carousels share: the held arrow's repeat and the page dots' place under their grid.</summary>
public static class CarouselPaging
{
    private static readonly WaitSeconds waitFirst = new(0.5f);
    private static readonly WaitSeconds waitSecond = new(0.3f);
    private static readonly WaitSeconds waitEvery = new(0.2f);

    /// <summary>Moves after 0.5 s, again 0.3 s later, then every 0.2 s until the routine is stopped.</summary>
    public static IEnumerator Repeat(Action move)
    {
        yield return waitFirst;
        move();
        yield return waitSecond;
        move();
        while (true)
        {
            yield return waitEvery;
            move();
        }
    }

    public static void AddDot(WidgetGrid? grid, Transform dot)
    {
        if (grid == null)
            return;
        dot.SetParent(grid.Transform, false);
        dot.LocalPosition = System.Numerics.Vector3.Zero;
        dot.LocalScale = System.Numerics.Vector3.One;
        dot.LocalRotation = System.Numerics.Quaternion.Identity;
        grid.Reposition();
    }

    public static void RemoveDot(WidgetGrid? grid, Transform dot)
    {
        dot.SetParent(null, false);
        grid?.Reposition();
    }
}
