using Kvw.Engine;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Shop;

/// <summary>A page dot under the music shop's carousel.</summary>
[MoldPath(MoldPath)]
public class ShopSongNaviSlot : SceneMarlDynamicSlot<ShopSongNaviSlotData, ShopSongNaviSlot>
{
    public const string MoldPath = "Molds/Scenes/MusicShop2Scene/ShopSongNaviSlot";

    public ShopSongNaviSlotView view = new();

    public static ShopSongNaviSlot CreateInstance() => GenericMold.Instantiate<ShopSongNaviSlot>();

    public void ApplyActivePageIndex(int index) => view.On?.SetActive(data != null && data.Value == index);

    // The dot only lights; it has nothing of its own to draw.
    protected override void OnSetData(ShopSongNaviSlotData? data)
    {
    }
}

[Serializable]
public class ShopSongNaviSlotView
{
    /// <summary>Lit for the centred page.</summary>
    public SceneObject? On;
}
