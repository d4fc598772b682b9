using Kvw.CommonUi;
using Kvw.Engine;

namespace Kvw.Menus;

/// <summary>The song carousel: a recycled row of page cells bent onto an arc, and the page dots below it.</summary>
[Serializable]
public class PlaySongGridView
{
    public UIReuseGrid? playSongSlotGrid;
    public UIReuseScrollView? playSongSlotScrollView;
    public WidgetGrid? playSongNaviSlotGrid;

    /// <summary>Songs per page.</summary>
    public int playSongSlotGridPageItemCount = 9;

    public SceneObject? at;
    public SceneObject? r;
    public SceneObject? fogStart;
    public SceneObject? fogEnd;
}
