using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>An on-screen log of the last lines logged through it, and a bounds-drawing aid.</summary>
public class Lumo2Debug : Behaviour, IImmediateGui
{
    public static readonly List<string> mLines = [];
    public static Lumo2Debug? mInstance;

    public static void Log(string text)
    {
        if (mLines.Count > 20)
            mLines.RemoveAt(0);
        mLines.Add(text);
        if (mInstance == null)
        {
            var go = new SceneObject("_Lumo Debug");
            mInstance = go.AddComponent<Lumo2Debug>();
            go.KeepAcrossLoads();
        }
    }

    /// <summary>One label per logged line, laid out downwards.</summary>
    public void OnImmediateGui()
    {
        for (var i = 0; i < mLines.Count; i++)
            ImmediateGui.Label(mLines[i]);
    }

    /// <summary>Four red debug lines round the bounds, in the plane of their centre.</summary>
    public static void DrawBounds(Bounds b)
    {
        var c = b.Center;
        var v0 = b.Min;
        var v1 = b.Max;
        var red = Color.Red;
        Vantor.Foundation.Debug.DrawLine(new Vector3(v0.X, v0.Y, c.Z), new Vector3(v1.X, v0.Y, c.Z), red);
        Vantor.Foundation.Debug.DrawLine(new Vector3(v0.X, v0.Y, c.Z), new Vector3(v0.X, v1.Y, c.Z), red);
        Vantor.Foundation.Debug.DrawLine(new Vector3(v1.X, v0.Y, c.Z), new Vector3(v1.X, v1.Y, c.Z), red);
        Vantor.Foundation.Debug.DrawLine(new Vector3(v0.X, v1.Y, c.Z), new Vector3(v1.X, v1.Y, c.Z), red);
    }
}
