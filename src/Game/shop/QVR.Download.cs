/*
 * Carries a transaction through its download. StartDownloadProcess collects the item's songs, asks
 * before replacing installed ones and passes a file list to FireDownloadProcess;
 * OpenCustomDownloadProcess joins there with its caller's list. Unless the network is local or the
 * check is off, the player is asked first. Then the shared downloader is opened, and its reports
 * return through OnDownloaderReport, which sets State and swaps the popups. ownsDownloader decides
 * whether this code may close the downloader, and UpdateDownloadProcess fills in the percent
 * between reports.
 */
using System.Globalization;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files.Downloads;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Shop;

// The song download: the songs of the bought item, the files they lack, the mobile-data question and the downloader's reports.
public static partial class QVR
{
    private const int MaxUninstallPasses = 5;
    private const int UninstallPauseMs = 100;

    /// <summary>
    /// One buffer for all runs: MakeDownloadSongList clears it, refills it and returns it uncopied,
    /// so a returned list holds good only until the next build.
    /// </summary>
    private static readonly FastArray<DiscInfo> songList = new(32);

    // The downloader was opened by this manager and not closed since.
    private static bool ownsDownloader;

    /// <summary>
    /// Kept in a field so that each Open gets the same delegate and none is created per download.
    /// </summary>
    private static readonly MusicDownloader.OnUpdateCallback downloaderReport = OnDownloaderReport;

    /// <summary>
    /// A download-only transaction over a list the caller built: no question, no download-again question.
    /// The result callback gets <see cref="STATE.Complete"/>, <see cref="STATE.DownloadCancel"/>,
    /// <see cref="STATE.Exception_Network"/> or <see cref="STATE.Exception_Storage"/>.
    /// </summary>
    public static void OpenCustomDownloadProcess(List<MusicDownloader.DownloadData> downloadList, OnResultCallback? callback,
        QVRMessagePopupOpener? messagePopupOpener, QVRLoadingIndicatorOpener? loadingIndicatorOpener, bool checkWifi)
    {
        ArgumentNullException.ThrowIfNull(downloadList);
        UseOpeners(messagePopupOpener, loadingIndicatorOpener);
        // Close runs while Product, Item and Callback still belong to the earlier transaction;
        // moved further down, it would end the one being set up.
        if (IsOpened)
            Close();
        transaction++;
        Product = ProductInfo.None;
        // With no item, the song-list steps must not be reached, as they dereference Item. The
        // caller's list goes straight to FireDownloadProcess instead.
        Item = null;
        ExtraParam = null;
        Callback = callback;
        BuildStrings();
        FireDownloadProcess(downloadList, checkWifi);
    }

    private static void StartDownloadProcess()
    {
        // Null means an item type with no songs to offer, already reported through
        // OnException_Unknown, so there is nothing left to do here.
        var songs = MakeDownloadSongList();
        if (songs == null)
            return;
        // One missing song is enough to download without the download-again question; installed
        // songs are not removed on this path.
        if (!IsInstalledAll(songs))
        {
            FireDownloadProcess(PrepareDownloadProcess(songs), true);
            return;
        }
        var format = Item!.Type == ItemInfo.TYPE.Music ? STR_DOWNLOAD_RETRY_SINGLE : STR_DOWNLOAD_RETRY_PACK;
        var t = QVA.StringTable;
        Two(Format(format, ItemName), t.GetLocalizeString("COMMON_MB_001_OK"), t.GetLocalizeString("COMMON_MB_002_CANCEL"), ok =>
        {
            if (!ok)
            {
                Close();
                return;
            }
            // The files go before PrepareDownloadProcess runs, so the list is built from songs
            // that are no longer installed. On false the failure has already been reported.
            if (!FireUninstalledAll(songs))
                return;
            Debug.LogWarning("FIRE DOWNLOAD");
            FireDownloadProcess(PrepareDownloadProcess(songs), true);
        });
    }

    /// <summary>The songs of the item in order; catalogue entries naming no known song are left out.</summary>
    private static FastArray<DiscInfo>? MakeDownloadSongList()
    {
        songList.Clear();
        var item = Item!;
        var discs = QVA.SongDescTable;
        switch (item.Type)
        {
            case ItemInfo.TYPE.ItemPack:
                if (QVA.ItemDescTable?.Bundles is { } bundles && bundles.TryGetValue(item.Id, out var bundle) && bundle.SubItems != null)
                {
                    foreach (var id in bundle.SubItems)
                    {
                        // Sub-items from 1024 on are items, not songs.
                        if (id < 1024)
                            AddSong(discs?[id], id, item.Id);
                    }
                }
                break;
            case ItemInfo.TYPE.MusicPack:
                if (QVA.ItemDescTable?.MusicPacks is { } packs && packs.TryGetValue(item.Id, out var pack))
                {
                    var count = pack.GetDiscCount();
                    for (var i = 0; i < count; i++)
                    {
                        var id = pack.GetDiscId(i);
                        // A slot with id 0 is passed over silently, while a nonzero id without
                        // disc info is logged by AddSong.
                        if (id != 0)
                            AddSong(pack.GetDiscInfo(i), id, item.Id);
                    }
                }
                break;
            case ItemInfo.TYPE.Music:
                // For a single song the item id is also the song id, so one number serves as both.
                AddSong(discs?[item.Id], item.Id, item.Id);
                break;
            default:
                OnException_Unknown(UnknownType(item.Type));
                return null;
        }
        return songList;
    }

    /// <summary>
    /// The ownership test is left out for a single song, and also when mySongList is null, since
    /// the pattern then fails to match and every known song is added.
    /// </summary>
    private static void AddSong(DiscInfo? disc, int songId, int itemId)
    {
        // A package may hold more songs than the player has of it (a song choice): only owned songs can be fetched.
        if (Item!.Type != ItemInfo.TYPE.Music && CGameSystem.Instance.mySongList is { } owned && !owned.Contains(songId))
        {
            Debug.Log("QVR: song " + songId.ToString(CultureInfo.InvariantCulture) + " of item " + itemId.ToString(CultureInfo.InvariantCulture) + " is not owned and is not downloaded");
            return;
        }
        if (disc != null)
            songList.Add(disc);
        else
            Debug.LogWarning("QVR: item " + itemId.ToString(CultureInfo.InvariantCulture) + " names song " + songId.ToString(CultureInfo.InvariantCulture) + ", which is not in the song table");
    }

    /// <summary>
    /// Stops at the first song not installed; an empty list counts as installed.
    /// </summary>
    private static bool IsInstalledAll(FastArray<DiscInfo> songs)
    {
        Debug.LogWarning("COUNT = " + songs.Count.ToString(CultureInfo.InvariantCulture));
        for (var i = 0; i < songs.Count; i++)
        {
            if (!songs[i].IsInstalled)
                return false;
        }
        return true;
    }

    /// <summary>Removes every file of the songs; false (and the transaction ended) when some stay after a few passes.</summary>
    private static bool FireUninstalledAll(FastArray<DiscInfo> songs)
    {
        Debug.LogWarning("UNINSTALL");
        for (var pass = 1; ; pass++)
        {
            var all = true;
            for (var i = 0; i < songs.Count; i++)
            {
                // Each pass calls Uninstall on every song again, including those already gone, and
                // a single song that stays makes the whole pass fail.
                songs[i].Uninstall();
                all &= songs[i].IsUninstalled;
            }
            if (all)
            {
                Debug.LogWarning("UNINSTALL - END");
                return true;
            }
            // Leaves before the pause, so five passes sleep at most four times, 400 ms in all,
            // with the calling thread blocked meanwhile.
            if (pass == MaxUninstallPasses)
                break;
            Thread.Sleep(UninstallPauseMs);
        }
        for (var i = 0; i < songs.Count; i++)
        {
            var disc = songs[i];
            if (!disc.IsUninstalled)
                Debug.LogError("QVR: files of song " + disc.Id.ToString(CultureInfo.InvariantCulture) + " stay: " + disc.InstallPathFull + " " + disc.BgaPathFull + " " + disc.FullEyecatchPathFull);
        }
        OnException_Unknown("Uninstall failed");
        return false;
    }

    private static List<MusicDownloader.DownloadData> PrepareDownloadProcess(FastArray<DiscInfo> songs)
    {
        // The song count is only a starting capacity; AppendInstall decides how many entries a
        // song adds.
        var list = new List<MusicDownloader.DownloadData>(songs.Count);
        for (var i = 0; i < songs.Count; i++)
            MusicDownloaderExtension.AppendInstall(songs[i], list);
        return list;
    }

    private static void FireDownloadProcess(List<MusicDownloader.DownloadData> list, bool checkWifi)
    {
        loadingIndicatorOpener.Close();
        State = STATE.DownloadProcess;
        // With checkWifi set, only a local network skips the question; every other reachability
        // value asks.
        if (!checkWifi || Application.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork)
        {
            // Cleared before the downloader opens, so the progress box does not start with an
            // earlier run's values.
            DownloadPopupItf.Clear();
            OpenDownloadProcessPopup(list);
            return;
        }
        var t = QVA.StringTable;
        Two(t.GetLocalizeString("DATA_MESSAGE_001_DATAALERT"), t.GetLocalizeString("COMMON_MB_001_OK"), t.GetLocalizeString("COMMON_MB_002_CANCEL"), ok =>
        {
            if (ok)
            {
                DownloadPopupItf.Clear();
                OpenDownloadProcessPopup(list);
                return;
            }
            // The downloader has not been opened on this path, so a refusal only needs the state
            // and a notice, whose answer closes the transaction.
            State = STATE.DownloadCancel;
            OnePlain(STR_DOWNLOAD_CANCEL, STR_BTN_CLOSE, CloseOnAnswer);
        });
    }

    private static void OpenDownloadProcessPopup(List<MusicDownloader.DownloadData> list)
    {
        loadingIndicatorOpener.Close();
        var downloader = MusicDownloader.Instance;
        // A downloader another job holds stays theirs: it reports AlreadyOpenError and is never closed from here.
        if (downloader.IsOpened)
        {
            OnDownloaderReport(MusicDownloader.DownloadState.AlreadyOpenError);
            return;
        }
        // Set before Open, so that a report raised from within Open would already find the
        // downloader owned and CloseDownloader would take effect.
        ownsDownloader = true;
        downloader.Open(list, downloaderReport);
    }

    private static void CloseDownloader()
    {
        if (!ownsDownloader)
            return;
        // Cleared before the call, so that a second CloseDownloader reached from within Close
        // would return at once.
        ownsDownloader = false;
        MusicDownloader.Instance.Close();
    }

    private static void OnDownloaderReport(MusicDownloader.DownloadState state)
    {
        var downloader = MusicDownloader.Instance;
        switch (state)
        {
            case MusicDownloader.DownloadState.Next:
                var current = downloader.DownloadCurrent;
                DownloadPopupItf.Name = current?.name ?? string.Empty;
                DownloadPopupItf.Percent = 0;
                // Turns the index into a position: index 0 in a list of 12 shows as 1 of 12.
                DownloadPopupItf.Count = downloader.DownloadIdx + 1;
                DownloadPopupItf.Max = downloader.DownloadList?.Count ?? 0;
                DownloadPopupItf.Type = current?.type ?? MusicDownloader.ResourceFileType.Fpk;
                // The former file's box is closed first, so that each file gets a fresh one and
                // they do not pile up.
                if (messagePopupOpener.IsDownloadPopupOpened(DownloadPopupItf))
                    messagePopupOpener.CloseImmediate();
                // The box's button only asks the downloader to cancel; State changes when the
                // Canceled report arrives.
                messagePopupOpener.OpenDownload(0, true, STR_DOWNLOAD_PROCESS, STR_BTN_CANCEL, CommonPopup.BUTTON_TYPE.Grey, DownloadPopupItf,
                    Answer(_ => MusicDownloader.Instance.Cancel()));
                return;
            // Nothing changes here: the box is replaced on Next and closed on Completed.
            case MusicDownloader.DownloadState.Succeed:
                return;
            case MusicDownloader.DownloadState.Completed:
                CloseDownloader();
                if (messagePopupOpener.IsDownloadPopupOpened(DownloadPopupItf))
                    messagePopupOpener.CloseImmediate();
                State = STATE.DownloadSucceed;
                OneAnim(null, STR_DOWNLOAD_SUCCEED, STR_BTN_OK, CompleteOnAnswer);
                return;
            case MusicDownloader.DownloadState.Canceled:
                // The downloader closes itself after this report.
                ownsDownloader = false;
                State = STATE.DownloadCancel;
                OnePlain(STR_DOWNLOAD_CANCEL, STR_BTN_CLOSE, CloseOnAnswer);
                return;
            case MusicDownloader.DownloadState.NetworkError:
                // The retry question must not wait behind the progress box on a popup track: the box would be
                // answered first, and its cancel closes the job the retry would go on with. The retry's next
                // entry opens the box again.
                if (messagePopupOpener.IsDownloadPopupOpened(DownloadPopupItf))
                    messagePopupOpener.CloseImmediate();
                // The downloader stays open and owned while the question is up, because Retry goes
                // on with the same job. Only a refusal closes it, and then the transaction.
                OnException_Network(retry =>
                {
                    if (retry)
                    {
                        MusicDownloader.Instance.Retry();
                        return;
                    }
                    CloseDownloader();
                    Close();
                });
                return;
            case MusicDownloader.DownloadState.StorageError:
                // Read before the downloader is closed, while the job is still there to ask. Bytes
                // become megabytes: 52428800 / 1048576 gives "50 MB".
                var needed = (downloader.NeedByteSize / 1048576).ToString(CultureInfo.InvariantCulture) + " MB";
                CloseDownloader();
                OnException_Storage(needed);
                return;
            case MusicDownloader.DownloadState.AlreadyOpenError:
                Debug.LogError("QVR Logic Error. AlreadyOpenError");
                return;
        }
    }

    private static void OnException_Network(OnNetworkRetryCallback? retryCallback)
    {
        loadingIndicatorOpener.Close();
        State = STATE.Exception_Network;
        // Without a callback there is nothing to retry, so a one-button notice ends the
        // transaction. With one, the answer goes to the callback, which decides whether it ends.
        if (retryCallback == null)
        {
            OnePlain(STR_EXCEPTION_NETWORK, STR_BTN_OK, CloseOnAnswer);
            return;
        }
        TwoAnim(STR_EXCEPTION_NETWORK, STR_BTN_RETRY, STR_BTN_CANCEL, ok => retryCallback(ok));
    }

    private static void OnException_Storage(string needed)
    {
        loadingIndicatorOpener.Close();
        State = STATE.Exception_Storage;
        OnePlain(Format(STR_EXCEPTION_STORAGE_FORMAT, needed), STR_BTN_OK, CloseOnAnswer);
    }

    /// <summary>Each frame of a download: the percent of the current file, stored only when it changes.</summary>
    private static void UpdateDownloadProcess()
    {
        var downloader = MusicDownloader.Instance;
        // Another job's progress must not reach this box, so an open downloader alone is not
        // enough.
        if (!ownsDownloader || !downloader.IsOpened)
            return;
        // Halves go to the even number: a progress of 0.125 is 12.5 and shows 12, while 0.375 is
        // 37.5 and shows 38.
        var percent = (int)MathF.Round(downloader.DownloadProgress * 100f, MidpointRounding.ToEven);
        if (percent != DownloadPopupItf.Percent)
            DownloadPopupItf.Percent = percent;
    }
}
