using Kvw.Engine;

namespace Kvw.Menus;

/// <summary>The skin page's list: a scroll view and the grid its rows sit in.</summary>
[Serializable]
public class SetTopFrameSkinPageView
{
    public WidgetScrollView? SkinSlotScrollView;
    public WidgetGrid? SkinSlotGrid;
}
