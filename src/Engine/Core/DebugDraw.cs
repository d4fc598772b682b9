using System.Numerics;

namespace Kvw.Engine;

/// <summary>Debug lines, a visual aid only: a renderer or a test may listen; nobody has to.</summary>
public static class DebugDraw
{
    /// <summary>Raised for every line drawn, on the drawing thread.</summary>
    public static event Action<Vector3, Vector3, Color>? LineDrawn;

    public static void Line(Vector3 start, Vector3 end, Color color) => LineDrawn?.Invoke(start, end, color);
}
