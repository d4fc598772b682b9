/*
 * Writes one song entry into the slot's labels and state objects.
 */
using Kvw.Engine;

namespace Kvw.Shop;

[Serializable]
public class Package2SelectSongSlotView
{
    public List<WidgetLabel> Song = [];
    public List<WidgetLabel> Artist = [];
    public SceneObject? Owned;
    public SceneObject? Unchecked;
    public SceneObject? Checked;

    public void Apply(Package2SelectSongSlotData data)
    {
        var disc = data.DiscInfo;
        // Without a disc the labels keep their earlier text, but the state objects below are still
        // updated.
        if (disc != null)
        {
            foreach (var label in Song)
                label.Text = disc.FullName;
            foreach (var label in Artist)
                label.Text = disc.MusicArtist;
        }
        Owned?.SetActive(data.IsPurchased);
        // Exactly one of this pair is switched on; an owned song shows Unchecked, since the frame
        // never ticks it.
        Checked?.SetActive(data.Check);
        Unchecked?.SetActive(!data.Check);
    }
}
