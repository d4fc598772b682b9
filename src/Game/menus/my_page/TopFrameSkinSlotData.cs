using Kvw.Data;

namespace Kvw.Menus;

/// <summary>One owned status-bar skin in the skin page's list.</summary>
public class TopFrameSkinSlotData
{
    public MyInfo.MyItem? MyItem;
}
