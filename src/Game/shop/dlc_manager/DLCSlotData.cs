using Kvw.CommonUi;
using Kvw.Data;

namespace Kvw.Shop;

/// <summary>One listed song and whether it is ticked for deletion.</summary>
public class DLCSlotData
{
    public int PageIndex;
    public DiscInfo DiscInfo = null!;
    public bool Check;
}

/// <summary>One page of the download manager's carousel: at most nine songs.</summary>
public class DLCSlotGroupData : IReuseCellData
{
    public int Index { get; set; }

    public List<DLCSlotData> SlotDataList { get; set; } = [];

    public Action<DLCSlot, DLCSlotData?>? OnClickCallback { get; set; }

    /// <summary>Every entry is ticked; a page without entries counts as ticked.</summary>
    public bool AllChecked => CarouselPaging.All(SlotDataList, static d => d.Check);
}

/// <summary>One page dot: the page number it stands for.</summary>
public class DLCNaviSlotData
{
    public int Value;
}
