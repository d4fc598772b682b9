using System.Globalization;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Shop;

/// <summary>One song of a download manager page.</summary>
public class DLCSlot : SceneMarlSlot<DLCSlotData, DLCSlot>
{
    public DLCSlotView view = new();

    /// <summary>The data's tick; a new value is stored and shown.</summary>
    public bool Check
    {
        get => data?.Check == true;
        set
        {
            if (data == null || data.Check == value)
                return;
            data.Check = value;
            view.Check?.SetActive(value);
        }
    }

    protected override void OnSetData(DLCSlotData? data) => view.ApplyDiscInfo(data);

    protected override void OnDestroyed() => view.AsyncHandle = -1;
}

[Serializable]
public class DLCSlotView
{
    public WidgetSprite? Eyecatch;
    public WidgetLabel? SongName;
    public WidgetLabel? ComposerName;
    public SceneObject? Check;

    /// <summary>Number of the latest cover request; −1 drops whatever is still loading.</summary>
    public int AsyncHandle;

    public void ApplyDiscInfo(DLCSlotData? data)
    {
        var disc = data?.DiscInfo;
        if (data == null || disc == null)
            return;
        Check?.SetActive(data.Check);
        if (SongName != null)
            SongName.Text = disc.FullName;
        if (ComposerName != null)
            ComposerName.Text = disc.MusicArtist;
        if (Eyecatch == null)
            return;
        var sprite = Eyecatch;
        sprite.Enabled = false;
        var handle = ++AsyncHandle;
        var name = disc.ResourceName;
        OnDemandTextureLoader.Instance.LoadSprite(name, atlas =>
        {
            if (AsyncHandle != handle || !EngineObject.Exists(sprite))
                return;
            if (atlas != null)
            {
                sprite.Atlas = atlas;
                sprite.SpriteName = name;
                sprite.Enabled = true;
            }
            else
            {
                sprite.SpriteName = string.Empty;
                sprite.Enabled = false;
            }
        });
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
        if (page == null)
            return;
        Owner.Name = page.Index.ToString(CultureInfo.InvariantCulture);
        var entries = page.SlotDataList;
        for (var i = 0; i < slotList.Length; i++)
        {
            var slot = slotList[i];
            if (slot == null)
                continue;
            var shown = i < entries.Count;
            slot.Owner.SetActive(shown);
            if (shown)
                slot.SetData(entries[i], page.OnClickCallback, null);
        }
    }

    /// <summary>Shows each shown slot's tick as its data holds it.</summary>
    public void RefreshChecks()
    {
        for (var i = 0; i < slotList.Length; i++)
        {
            var slot = slotList[i];
            if (slot != null && slot.data != null)
                slot.view.Check?.SetActive(slot.data.Check);
        }
    }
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
