using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Shop;

/// <summary>One song of a download manager page.</summary>
public class DLCSlot : SceneMarlSlot<DLCSlotData, DLCSlot>, ITickSlot
{
    public DLCSlotView view = new();

    /// <summary>The data's tick; a new value is stored and shown.</summary>
    public bool Check
    {
        get => data?.Check == true;
        set
        {
            if (data != null)
                SongSlotView.SetCheck(ref data.Check, value, view.Check);
        }
    }

    /// <summary>Shows the data's tick, whatever the mark showed.</summary>
    public void ShowCheck()
    {
        if (data != null)
            view.Check?.SetActive(data.Check);
    }

    protected override void OnSetData(DLCSlotData? data) => view.ApplyDiscInfo(data);

    protected override void OnDestroyed() => view.AsyncHandle = -1;
}

[Serializable]
public class DLCSlotView : SongSlotView
{
    public void ApplyDiscInfo(DLCSlotData? data)
    {
        if (data?.DiscInfo != null)
            ApplySong(data.DiscInfo, data.Check);
    }
}

/// <summary>A pooled page cell of the download manager's carousel holding nine slots.</summary>
[MoldPath(MoldPath)]
public class DLCSlotGroup : SceneMarlReuseSlot<DLCSlotGroupData, DLCSlotGroup>
{
    public const string MoldPath = "Molds/Scenes/DLCManager2Scene/DLCSlotGroup";

    public DLCSlot[] slotList = [];

    public static DLCSlotGroup CreateInstance() => GenericMold.Instantiate<DLCSlotGroup>();

    protected override void OnSetData(DLCSlotGroupData? page)
    {
        if (page != null)
            CarouselPaging.FillCell(Owner, page.Index, slotList, page.SlotDataList, page.OnClickCallback);
    }

    /// <summary>Shows each shown slot's tick as its data holds it.</summary>
    public void RefreshChecks() => CarouselPaging.RefreshChecks(slotList);
}

/// <summary>A page dot under the carousel.</summary>
[MoldPath(MoldPath)]
public class DLCNaviSlot : SceneMarlDynamicSlot<DLCNaviSlotData, DLCNaviSlot>
{
    public const string MoldPath = "Molds/Scenes/DLCManager2Scene/DLCNaviSlot";

    public DLCNaviSlotView view = new();

    public static DLCNaviSlot CreateInstance() => GenericMold.Instantiate<DLCNaviSlot>();

    public void ApplyActivePageIndex(int index) => view.On?.SetActive(data != null && data.Value == index);

    // The dot only lights; it has nothing of its own to draw.
    protected override void OnSetData(DLCNaviSlotData? data)
    {
    }
}

[Serializable]
public class DLCNaviSlotView
{
    /// <summary>Lit for the centred page.</summary>
    public SceneObject? On;
}
