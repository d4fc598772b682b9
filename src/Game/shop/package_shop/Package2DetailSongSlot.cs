/*
 * Writes a song's name and artist into a pooled row whenever it is given data. Data without a song
 * returns early and leaves the previous texts in place.
 */
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Shop;

/// <summary>A pooled row of a package's detail list: the song's name and artist.</summary>
[MoldPath(MoldPath)]
public class Package2DetailSongSlot : SceneMarlReuseSlot<Package2DetailSongSlotData, Package2DetailSongSlot>
{
    public const string MoldPath = "Molds/Scenes/Package2Scene/Node_SongList_View";

    public Package2DetailSongSlotView view = new();

    public static Package2DetailSongSlot CreateInstance()
    {
        // The template must be registered before Instantiate looks for it, even when no package
        // scene was constructed first.
        Package2SceneMolds.RegisterMissing();
        return GenericMold.Instantiate<Package2DetailSongSlot>();
    }

    protected override void OnSetData(Package2DetailSongSlotData? data)
    {
        var disc = data?.DiscInfo;
        if (disc == null)
            return;
        if (view.Song != null)
            view.Song.Text = disc.FullName;
        if (view.Artist != null)
            view.Artist.Text = disc.MusicArtist;
    }
}
