/*
 * Fills the fixed slots of one carousel cell from the page model it is handed, passing the page's
 * tap and release actions on to each slot that has a song.
 */
using Kvw.CommonUi;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Menus;

/// <summary>A pooled page cell of the song carousel holding nine slots.</summary>
[MoldPath(MoldPath)]
public class PlaySongSlotGroup : SceneMarlReuseSlot<PlaySongSlotGroupModel, PlaySongSlotGroup>
{
    public const string MoldPath = "Molds/Scenes/MainMenu2Scene/PlaySongSlotGroup";

    public PlaySongSlot[] slotList = [];

    public static PlaySongSlotGroup CreateInstance() => GenericMold.Instantiate<PlaySongSlotGroup>();

    protected override void OnSetData(PlaySongSlotGroupModel? page)
    {
        if (page == null)
            return;
        Owner.Name = CarouselPaging.PageName(page.Index);
        var models = page.SlotDataList;
        for (var i = 0; i < slotList.Length; i++)
        {
            var slot = slotList[i];
            if (slot == null)
                continue;
            // With nine slots and a page of 4 songs, slots 0 to 3 are active and 4 to 8 are
            // hidden, so songs from a page drawn earlier in this cell do not show.
            var active = i < models.Count;
            slot.Owner.SetActive(active);
            if (!active)
                continue;
            slot.SetData(models[i], page.OnClickCallback, null);
            slot.SetRelaseCallback(page.OnReleaseCallback);
        }
    }
}
