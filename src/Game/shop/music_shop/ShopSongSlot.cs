using Kvw.CommonUi;
using Kvw.Shell;

namespace Kvw.Shop;

/// <summary>One song of a music shop page.</summary>
public class ShopSongSlot : SceneMarlSlot<ShopSongSlotData, ShopSongSlot>, ITickSlot
{
    public ShopSongSlotView view = new();

    /// <summary>The data's tick; the mark is shown only when it changes.</summary>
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

    protected override void OnSetData(ShopSongSlotData? data) => view.ApplyDiscInfo(data);

    protected override void OnDestroyed() => view.AsyncHandle = -1;
}
