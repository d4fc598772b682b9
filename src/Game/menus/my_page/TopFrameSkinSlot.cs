using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Menus;

/// <summary>A row of the skin page for one owned skin; skins are changed through the equip popup, so it shows and does nothing.</summary>
[MoldPath(MoldPath)]
public class TopFrameSkinSlot : SceneMarlDynamicSlot<TopFrameSkinSlotData, TopFrameSkinSlot>
{
    public const string MoldPath = "Molds/Scenes/MyPage2Scene/Skin_ListItem";

    public TopFrameSkinSlotView view = new();

    public static TopFrameSkinSlot CreateInstance()
    {
        MyPage2SceneMolds.RegisterMissing();
        return GenericMold.Instantiate<TopFrameSkinSlot>();
    }

    protected override void OnSetData(TopFrameSkinSlotData? data)
    {
    }
}
