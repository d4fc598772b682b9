/*
 * Sets up the recycled memo grid with its cell factory, then takes a list of memos after each
 * reply.
 */
using Kvw.CommonUi;
using Kvw.Engine;

namespace Kvw.Menus;

/// <summary>The memo list: a recycled grid in its scroll view.</summary>
public class Message2SceneView : Behaviour
{
    public UIReuseScrollView? MemoScrollView;
    public UIReuseGrid? MemoGrid;

    public void Initialize(UIReuseGrid.CreateCellViewCallback createMessageSlot)
    {
        // Anchors come first, so the position reset works on the panel's updated area.
        MemoScrollView?.panel?.UpdateAnchors();
        MemoScrollView?.ResetPosition();
        MemoGrid?.InitData(createMessageSlot);
    }

    public void ApplyMessageSlotDataList(List<MessageSlotData> list) => MemoGrid?.SetItems(list);
}
