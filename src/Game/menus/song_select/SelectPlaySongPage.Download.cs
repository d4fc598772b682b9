/*
 * Keeps the list of ticked songs and turns it into downloads. Taps and the page tick change
 * downloadDiscInfoList, and each change is followed by a redraw of the count and the marks.
 * OnClickDownloadMusic asks once and fetches all ticked songs, while DownloadDisc fetches one and
 * goes on to its pattern page. Both go through OpenDownload, and both reload the disc collection
 * before rebuilding the list, so that the new models show what is now installed.
 */
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files.Downloads;
using Kvw.Shop;
using Kvw.Web;
using Vantor.Foundation;

namespace Kvw.Menus;

// Download mode with its bar, the single download, and the advert unlock of the advert filter.
public partial class SelectPlaySongPage
{
    private const int DownloadListCapacity = 32;

    /// <summary>Empties the ticks when asked, keeps the mode outside the advert filter and redraws the bar and slots.</summary>
    public void SetSlotMode(SlotMode mode, bool clearList)
    {
        if (clearList)
            downloadDiscInfoList.Clear();
        // Under the advert filter the stored mode is left alone, so the mode of the other filters
        // is not overwritten.
        if (filter != Filter.AdMusic)
            storedSlotMode = mode;
        view.ApplySlotMode(mode);
        view.ApplyDownloadCheckSongCount(downloadDiscInfoList.Count);
        view.ApplyDownloadCheckAllPage(false);
        view.InvalidPlaySongGridView();
    }

    private static bool IsTickable(DiscInfo disc) => disc.IsPlayable && !disc.IsInstalled;

    /// <summary>Every tickable song of the centred page is ticked; false without one.</summary>
    public bool GetDownloadCheckAllPage()
    {
        var page = currentPageModel;
        if (page == null)
            return false;
        var any = false;
        var slots = page.SlotDataList;
        for (var i = 0; i < slots.Count; i++)
        {
            var disc = slots[i].DiscInfo!;
            // Songs that cannot be ticked are passed over. A page with 3 tickable songs among 9 is
            // complete once those 3 are ticked.
            if (!IsTickable(disc))
                continue;
            any = true;
            if (!IsTicked(disc.Id))
                return false;
        }
        return any;
    }

    private void ToggleTick(PlaySongSlot slot, PlaySongSlotModel model)
    {
        var disc = model.DiscInfo!;
        // Songs that are installed or not playable ignore the tap, so they do not enter the list
        // this way.
        if (!IsTickable(disc))
            return;
        if (IsTicked(disc.Id))
            downloadDiscInfoList.RemoveAll(d => d.Id == disc.Id);
        else
            downloadDiscInfoList.Add(disc);
        slot.InvalidateData();
        view.ApplyDownloadCheckSongCount(downloadDiscInfoList.Count);
        view.ApplyDownloadCheckAllPage(GetDownloadCheckAllPage());
    }

    public void OnClickPageCheckDownloadMusic()
    {
        var page = currentPageModel;
        if (page == null)
            return;
        // Taken before the loop, since it decides the direction for the whole page: a complete
        // page is cleared, any other is filled up.
        var before = GetDownloadCheckAllPage();
        var slots = page.SlotDataList;
        for (var i = 0; i < slots.Count; i++)
        {
            var disc = slots[i].DiscInfo!;
            if (before)
                downloadDiscInfoList.RemoveAll(d => d.Id == disc.Id);
            else if (IsTickable(disc) && !IsTicked(disc.Id))
                downloadDiscInfoList.Add(disc);
        }
        var after = GetDownloadCheckAllPage();
        view.ApplyDownloadCheckAllPage(after);
        // On a page with nothing to tick both values are false and no redraw is needed. With 1 of
        // 3 ticked, the loop adds 2, the value turns true, and the count and slots are redrawn.
        if (after != before)
        {
            view.ApplyDownloadCheckSongCount(downloadDiscInfoList.Count);
            view.InvalidPlaySongGridView();
        }
    }

    public void OnClickDownloadMusic()
    {
        if (downloadDiscInfoList.Count == 0)
            return;
        var menu = Menu;
        // Switched on before the question, so each way out has to switch it off: the refusal, the
        // dismissal and OnBatchDownloaded.
        menu?.SetFreePassFallbackMode(true);
        // A copy, so that the answer acts on the songs ticked when the question was asked,
        // whatever happens to the list meanwhile.
        var songs = downloadDiscInfoList.ToArray();
        Ask(Text("SHOP_POPUP_016_DOWNLOAD_QUESTION"), Text("COMMON_MB_001_OK"), Text("COMMON_MB_002_CANCEL"), ok =>
        {
            if (ok)
            {
                var list = new List<MusicDownloader.DownloadData>(DownloadListCapacity);
                for (var i = 0; i < songs.Length; i++)
                    MusicDownloaderExtension.AppendInstall(songs[i], list);
                OpenDownload(list, OnBatchDownloaded, true);
            }
            else
            {
                menu?.SetFreePassFallbackMode(false);
            }
            // Both answers empty the ticks and leave download mode. A dismissed box does not come
            // here, so its ticks stay.
            SetSlotMode(SlotMode.Play, true);
        }, () => menu?.SetFreePassFallbackMode(false));
    }

    private void OnBatchDownloaded(QVR.STATE state)
    {
        initData?.MyInfo?.DiscCollection?.LoadAll();
        // A cancelled batch rebuilds the list too, because some of its songs may already be
        // installed.
        if (state is QVR.STATE.DownloadCancel or QVR.STATE.Complete)
        {
            // The same page stays in view, now with its install marks.
            var first = currentPageModel?.SlotDataList;
            if (first is { Count: > 0 })
                selectedMusicId = first[0].DiscInfo!.Id;
            UpdateSongList(false);
        }
        Menu?.SetFreePassFallbackMode(false);
    }

    public void OnClickCloseDownloadRoot() => SetSlotMode(SlotMode.Play, true);

    /// <summary>Fetches what one song lacks, then opens its pattern page when everything arrived.</summary>
    public void DownloadDisc(PlaySongSlot? slot, PlaySongSlotModel model)
    {
        var disc = model.DiscInfo!;
        var list = new List<MusicDownloader.DownloadData>(DownloadListCapacity);
        MusicDownloaderExtension.AppendInstall(disc, list);
        OpenDownload(list, state =>
        {
            initData?.MyInfo?.DiscCollection?.LoadAll();
            // The collection is reloaded for whatever state is reported, but only a complete
            // download moves on to the pattern page.
            if (state != QVR.STATE.Complete)
                return;
            selectedMusicId = disc.Id;
            UpdateSongList(false);
            slot?.InvalidateData();
            OpenSelectPatternPage(FindModel(disc.Id) ?? model);
        }, true);
    }

    private void OpenDownload(List<MusicDownloader.DownloadData> list, Action<QVR.STATE> done, bool checkWifi)
    {
        var track = Menu?.ScenePopupTrack;
        QVR.OpenCustomDownloadProcess(list, state => done(state), track == null ? null : new QVRMessageNewCommonPopupOpener(track), null, checkWifi);
    }
}
