using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>An on-screen log of the last lines logged through it, and a bounds-drawing aid.</summary>
public class Lumo2Debug : Behaviour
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
}
