using System.Numerics;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Shell;
using Kvw.Uikit;

namespace Kvw.Menus;

/// <summary>
/// The my page's list of the player's status-bar skins, a row per owned skin in collection order. The scene
/// neither fills nor shows it: skins are changed through the equip popup.
/// </summary>
public class SetTopFrameSkinPage : SceneKVWPage
{
    public SetTopFrameSkinPageView view = new();
    public SceneMarlDynamicSlot<TopFrameSkinSlotData, TopFrameSkinSlot>.Grid? skinSlotGrid;

    [NonSerialized]
    private readonly List<TopFrameSkinSlotData> skins = [];

    public bool IsShow() => Owner.ActiveSelf;

    /// <summary>The rows follow the skins the current player owns; missing rows are made, surplus ones destroyed.</summary>
    public override void Initialize(InitDataBase? initData)
    {
        skins.Clear();
        var items = QVA.My?.ItemCollection?.MyItems;
        if (items != null)
        {
            for (var i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (item != null && item.Type == ItemInfo.TYPE.StatusBarSkin)
                    skins.Add(new TopFrameSkinSlotData { MyItem = item });
            }
        }
        skinSlotGrid ??= new SceneMarlDynamicSlot<TopFrameSkinSlotData, TopFrameSkinSlot>.Grid(CreateSlot, slot => Destroy(slot.Owner), null);
        skinSlotGrid.ApplyList(skins);
        view.SkinSlotGrid?.Reposition();
    }

    private TopFrameSkinSlot CreateSlot(TopFrameSkinSlotData data)
    {
        var slot = TopFrameSkinSlot.CreateInstance();
        var grid = view.SkinSlotGrid;
        if (grid != null)
        {
            slot.Transform.SetParent(grid.Transform, false);
            slot.Transform.LocalPosition = Vector3.Zero;
            Lumo2Tools.SetLayer(slot.Owner, grid.Owner.Layer);
        }
        slot.SetData(data, OnClickTopFrameSkinSlot, null);
        return slot;
    }

    public void OnClickTopFrameSkinSlot(TopFrameSkinSlot slot, TopFrameSkinSlotData? data)
    {
    }
}
