using Kvw.Engine;

namespace Kvw.CommonUi;

/// <summary>The selected game's name and picture in the more-games popup.</summary>
[Serializable]
public class MoreGamesCDetailView
{
    public WidgetLabel? GameTitle;
    public WidgetTexture? Texture;

    /// <summary>Clears the picture and destroys it at the end of the frame.</summary>
    public void UnloadAsset()
    {
        if (Texture?.MainTexture is not { } shown)
            return;
        Texture.MainTexture = null;
        EngineObject.Destroy(shown);
    }
}
