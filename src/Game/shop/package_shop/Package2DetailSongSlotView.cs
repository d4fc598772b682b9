/*
 * Holds the labels that Package2DetailSongSlot fills for its song.
 */
using Kvw.Engine;

namespace Kvw.Shop;

[Serializable]
public class Package2DetailSongSlotView
{
    public WidgetLabel? Song;
    public WidgetLabel? Artist;
}
