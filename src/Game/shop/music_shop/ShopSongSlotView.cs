using Kvw.CommonUi;
using Kvw.Engine;

namespace Kvw.Shop;

/// <summary>A shop song's look: cover, name, composer, and the new, ticked and four-lane marks.</summary>
[Serializable]
public class ShopSongSlotView : SongSlotView
{
    public SceneObject? New;
    public SceneObject? Has4Line;

    public void ApplyDiscInfo(ShopSongSlotData? data)
    {
        if (data?.DiscInfo == null)
            return;
        New?.SetActive(data.ProductInfo?.IsNew == true);
        Has4Line?.SetActive(data.Has4Line);
        ApplySong(data.DiscInfo, data.Check);
    }
}
