using Kvw.Engine;

namespace Kvw.Play;

/// <summary>The HUD's full-screen black cover of the restart fades.</summary>
[Serializable]
public class Ingame2SceneView
{
    public WidgetSprite? Black;

    public void ApplyFadeOut(float blackRatio)
    {
        if (Black == null)
            return;
        var shown = blackRatio > 0f;
        if (Black.Owner.ActiveSelf != shown)
            Black.Owner.SetActive(shown);
        if (shown)
            Black.Alpha = blackRatio;
    }
}
