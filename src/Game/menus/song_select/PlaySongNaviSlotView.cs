using Kvw.Engine;

namespace Kvw.Menus;

[Serializable]
public class PlaySongNaviSlotView
{
    /// <summary>Lit for the centred page.</summary>
    public SceneObject? On;
}
