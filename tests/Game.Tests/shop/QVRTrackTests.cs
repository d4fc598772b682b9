/*
 * Downloads songs from the rig's file server and answers the message boxes on a PopupTrack by
 * calling their click methods. Both tests start a ShopRig, register the box molds and call Serve
 * before anything asks for the song. One hands QVR a download list directly, with an opener that
 * holds its popups back; the other goes through a DownloadableResourceManager panel. QVR, QVA and
 * the reachability setting are static, so the rig's disposal has to clean up for the next test.
 */
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files.Downloads;
using Kvw.Game.Tests.files.downloads;
using Kvw.Game.Tests.web;
using Kvw.Shell;
using Kvw.Shop;
using State = Kvw.Shop.QVR.STATE;

namespace Kvw.Game.Tests.shop;

/// <summary>Downloads whose popups are the newer message boxes on a popup track.</summary>
[Collection(WebCollection.Name)]
public sealed class QVRTrackTests
{
    /// <summary>
    /// Must run before the download starts. SongUrls gets the .fpk and .mp4 addresses, while the
    /// eyecatch goes under its own path and is not in that list. One byte a file will do, as these
    /// tests check that the song is installed and not what it contains.
    /// </summary>
    private static void Serve(ShopRig rig, int songId)
    {
        var disc = rig.Disc(songId);
        rig.Downloads.Files.Put("songs/" + disc.Name + ".fpk", [1]);
        rig.Downloads.Files.Put("songs/" + disc.Name + ".mp4", [2]);
        rig.Downloads.Files.Put("files/viewImg/eye/" + disc.FullEyecatchName, [3]);
        rig.Downloads.SongUrls = [rig.Downloads.Url("songs/" + disc.Name + ".fpk"), rig.Downloads.Url("songs/" + disc.Name + ".mp4")];
    }

    /// <summary>
    /// Null stands for no box or a box of another type, so a wait for a text carries on through the
    /// gaps between boxes.
    /// </summary>
    private static string? Text(PopupTrack track) => track.CurrentPopup switch
    {
        NewCommonPopup box => box.contentLabel?.Text,
        NewCommonPopupOpenMute box => box.contentLabel?.Text,
        _ => null,
    };

    [Fact]
    public async Task With_held_back_popups_each_file_replaces_the_queued_box_and_the_end_waits_for_the_flush()
    {
        await using var rig = ShopRig.Start();
        CommonMessageBoxMolds.RegisterMissing();
        Serve(rig, 5);
        var track = new PopupTrack();
        var opener = new QVRMessageNewCommonPopupOpenMuteOpener(track, true);
        var list = new List<MusicDownloader.DownloadData>();
        MusicDownloaderExtension.AppendInstall(rig.Disc(5), list);
        QVR.OpenCustomDownloadProcess(list, rig.Results.Add, opener, rig.Spinner, false);
        rig.Until(() => QVR.State == State.DownloadSucceed, "the download to end");

        Assert.True(rig.Disc(5).IsInstalled);
        // The download is over but nothing has reached the track: the box is still held by the
        // opener, which nevertheless reports its download popup as open.
        Assert.False(track.Running);
        Assert.True(opener.IsDownloadPopupOpened(QVR.DownloadPopupItf));
        opener.FlushDelayAction();
        Assert.Equal("Downloaded", Text(track));
        ((NewCommonPopupOpenMute)track.CurrentPopup!).OnClickedCenter();
        rig.Settle();
        Assert.Equal([State.Complete], rig.Results);
        rig.Until(() => !track.Running, "the track to end");
        Assert.False(opener.IsDownloadPopupOpened(QVR.DownloadPopupItf));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_song_panel_downloads_through_the_shop_and_is_told_of_the_end_whatever_it_was(bool declineMobileData)
    {
        await using var rig = ShopRig.Start();
        CommonMessageBoxMolds.RegisterMissing();
        Serve(rig, 6);
        // Set after Start, which puts the reachability back to the local network.
        if (declineMobileData)
            Engine.Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        var track = new PopupTrack();
        var panel = new SceneObject("panel").AddComponent<DownloadableResourceManager>();
        panel.Initialize(QVA.SongDescTable!, track);
        var ended = 0;
        panel.OnDownloadCompleteCallback = () => ended++;

        panel.DownloadDisc(rig.Disc(6), DownloadableResource.ResourceType.Bga);
        if (declineMobileData)
        {
            Assert.Equal("Use mobile data?", Text(track));
            ((NewCommonPopup)track.CurrentPopup!).OnClickedRight();
            rig.Until(() => Text(track) == "Download stopped", "the cancel box");
            ((NewCommonPopup)track.CurrentPopup!).OnClickedCenter();
            Assert.False(rig.Disc(6).IsInstalledFpk);
        }
        else
        {
            rig.Until(() => Text(track) == "Downloaded", "the end box");
            Assert.True(rig.Disc(6).IsInstalled);
            // The panel reports the end when the end box is answered, not when the files arrive,
            // so the count is still 0 with the song installed.
            Assert.Equal(0, ended);
            ((NewCommonPopup)track.CurrentPopup!).OnClickedCenter();
        }
        Assert.Equal(1, ended);
        Assert.False(QVR.IsOpened);
    }
}
