/*
 * Show looks the package's songs up through Package2SceneConfig, sorts them, gives the recycled
 * grid one data object per song and puts the price on the buy button. Show also stores the two
 * callbacks, which the buttons run before hiding the frame. The same frame can be shown again,
 * because each Show replaces the callbacks and clears the old rows.
 */
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;

namespace Kvw.Shop;

/// <summary>The detail of one package: its songs by name and its price; buying or closing hides it.</summary>
public class Package2DetailFrame : SceneKVWFrame
{
    public Package2DetailFrameView view = new();
    public Action? onBuy;
    public Action? onClose;
    public Comparison<DiscInfo> sort = Package2SceneConfig.CompareFullName;

    private UIReuseGrid.CreateCellViewCallback? cellFactory;

    public void Show(Package2Data data, Action? onBuy, Action? onClose)
    {
        ArgumentNullException.ThrowIfNull(data);
        Owner.SetActive(true);
        this.onBuy = onBuy;
        this.onClose = onClose;
        // SongsOf returns a new list, so sorting it in place leaves the package's own item order
        // alone.
        var songs = Package2SceneConfig.SongsOf(data, (sceneConfig as Package2SceneConfig)?.DiscStock);
        songs.Sort(sort);
        var grid = view.Grid;
        if (grid != null)
        {
            grid.InitData(cellFactory ??= CreateCell);
            grid.ClearItem(true);
            if (songs.Count > 0)
            {
                for (var i = 0; i < songs.Count; i++)
                    grid.AddItem(new Package2DetailSongSlotData { Index = i, DiscInfo = songs[i] }, false);
                // One update after the loop instead of one for each added row.
                grid.UpdateAllCellData();
            }
        }
        if (view.BuyButtonText != null)
            view.BuyButtonText.Text = data.PriceValue;
    }

    public void Hide() => Owner.SetActive(false);

    public bool IsShow() => Owner.ActiveSelf;

    public void OnClickBuy()
    {
        CommonSfxs.Play(CommonSfxs.ID.Ok2);
        // The callback runs before Hide, so a callback that shows this same frame again would see
        // it hidden straight after.
        onBuy?.Invoke();
        Hide();
    }

    public void OnClickClose()
    {
        CommonSfxs.Play(CommonSfxs.ID.Esc);
        onClose?.Invoke();
        Hide();
    }

    private static SceneObject? CreateCell() => Package2DetailSongSlot.CreateInstance().Owner;
}
