/*
 * Creates a song slot from its mold and passes the data it is given on to the view, which does the
 * drawing.
 */
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Shop;

/// <summary>A song of the song choice with its tick.</summary>
[MoldPath(MoldPath)]
public class Package2SelectSongSlot : SceneMarlDynamicSlot<Package2SelectSongSlotData, Package2SelectSongSlot>
{
    public const string MoldPath = "Molds/Scenes/Package2Scene/Node_SongList_Select";

    public Package2SelectSongSlotView view = new();

    public static Package2SelectSongSlot CreateInstance()
    {
        // Has to come before Instantiate, which relies on the mold being registered.
        Package2SceneMolds.RegisterMissing();
        return GenericMold.Instantiate<Package2SelectSongSlot>();
    }

    protected override void OnSetData(Package2SelectSongSlotData? data)
    {
        // Null data leaves the widgets as they were.
        if (data != null)
            view.Apply(data);
    }
}
