/*
 * Handles a tap under the advert filter. With a ticket the song opens or is offered for download;
 * without one AdUnlock hides the page, plays the advert and fetches the song's files at the same
 * time, then asks the server for the ticket. Boxes raised by the download are held back by the
 * opener, so each way out after the advert must call ReleaseDownloadBoxes. Only after the ticket
 * reply are the discs reloaded, the list rebuilt and the pattern page opened.
 */
using System.Collections;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files.Downloads;
using Kvw.Shop;
using Kvw.Web;
using Vantor.Foundation;

namespace Kvw.Menus;

// The advert filter's tap: a song unlocked by watching an advert, fetched while the advert plays.
public partial class SelectPlaySongPage
{
    private void OnClickAdSong(PlaySongSlot slot, PlaySongSlotModel model)
    {
        var disc = model.DiscInfo!;
        if (initData?.MyInfo?.AdSong?.HasTicket != true)
        {
            CoroutineTaskManager.AddTask(AdUnlock(model));
            return;
        }
        if (disc.IsInstalled)
        {
            OpenSelectPatternPage(model);
            return;
        }
        Ask(Text("SHOP_POPUP_016_DOWNLOAD_QUESTION"), Text("COMMON_MB_001_OK"), Text("COMMON_MB_002_CANCEL"), ok =>
        {
            if (ok)
                DownloadDisc(slot, model);
        });
    }

    private IEnumerator AdUnlock(PlaySongSlotModel model)
    {
        var disc = model.DiscInfo!;
        var songId = disc.Id;
        var menu = Menu;
        var track = menu?.ScenePopupTrack;
        var adPage = menu?.GetAdDownloadPage();
        Hide();

        var downloading = !disc.IsInstalled;
        var opener = track == null ? null : new QVRMessageNewCommonPopupOpenMuteOpener(track, true);
        var result = AdDownloadPage.Result.SUCCESS;
        var video = adPage?.PlayAdVideo(model, r => result = r);
        if (downloading)
        {
            var list = new List<MusicDownloader.DownloadData>(DownloadListCapacity);
            MusicDownloaderExtension.AppendInstall(disc, list);
            QVR.OpenCustomDownloadProcess(list, state =>
            {
                if (state is QVR.STATE.DownloadCancel or QVR.STATE.Complete)
                    downloading = false;
            }, opener, null, false);
        }
        new WebRequest2().getAdTicketRequest(songId);
        WebRequest2.Request(null);

        while (video != null && video.IsRunning)
            yield return null;
        Show();
        if (result != AdDownloadPage.Result.SUCCESS)
        {
            // What the download asked meanwhile must still reach the player, or its question stays unanswered.
            ReleaseDownloadBoxes(opener);
            yield break;
        }

        var replied = false;
        new WebRequest2().getAdTicketReceived(songId);
        WebRequest2.LoadingRequest(_ => replied = true, true);
        // A grant that never answers must not hold the page for ever: past the web client's own time-out
        // it counts as failed, as a skipped advert does.
        var limit = WebClientSettings.TimeoutSeconds;
        // Measured in real elapsed time. A limit of 0 or less turns the check off, and the loop
        // then waits for the reply alone.
        var since = Time.RealElapsed;
        while (!replied)
        {
            if (limit > 0 && Time.RealElapsed - since > limit)
            {
                Debug.LogWarning("SelectPlaySongPage: the advert ticket of song " + songId + " had no answer in " + limit + " s");
                ReleaseDownloadBoxes(opener);
                yield break;
            }
            yield return null;
        }

        // Set before the rebuild, which centres this song's page and then resets the field to 0;
        // the second rebuild below therefore has to set it again.
        selectedMusicId = songId;
        initData?.MyInfo?.DiscCollection?.LoadAll();
        UpdateSongList(false);
        ReleaseDownloadBoxes(opener);
        // Read before the wait, because afterwards the downloader is closed and nothing would tell
        // that the install marks may have changed and need a second rebuild.
        var downloaderWasOpen = MusicDownloader.Instance?.IsOpened == true;
        while (MusicDownloader.Instance?.IsOpened == true && track != null && track.Running)
            yield return null;
        if (downloaderWasOpen)
        {
            selectedMusicId = songId;
            UpdateSongList(false);
        }
        // The song is looked up in the stock again after the waits; if its files did not arrive,
        // the player stays on the list.
        var now = initData?.DiscStock?[songId];
        if (now == null || !now.IsInstalled)
            yield break;
        // The wait also ends when the popup track stops, so the downloader may still be open, and
        // then no page is opened. The rebuild made new models, hence the search, with the old
        // model for a song no longer listed.
        if (MusicDownloader.Instance?.IsOpened != true)
            OpenSelectPatternPage(FindModel(songId) ?? model);
    }

    private static void ReleaseDownloadBoxes(QVRMessageNewCommonPopupOpenMuteOpener? opener)
    {
        opener?.FlushDelayAction();
        opener?.SetDelayAction(false);
    }
}
