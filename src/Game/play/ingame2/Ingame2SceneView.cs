using Kvw.Engine;

namespace Kvw.Play;

/// <summary>The HUD's full-screen black cover of the restart fades.</summary>
[Serializable]
public class Ingame2SceneView
{
    public WidgetSprite? Black;

    // Whether the last ratio was above 0: the object is switched only when that changes.
    private bool covering;

    public void ApplyFadeOut(float blackRatio)
    {
        if (Black == null)
            return;
        var shown = blackRatio > 0f;
        if (covering != shown)
        {
            covering = shown;
            Black.Owner.SetActive(shown);
        }
        if (shown)
            Black.Alpha = blackRatio;
    }
}
