using System.Globalization;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Menus;

/// <summary>A pooled page cell of the song carousel holding nine slots.</summary>
[MoldPath(MoldPath)]
public class PlaySongSlotGroup : SceneMarlReuseSlot<PlaySongSlotGroupModel, PlaySongSlotGroup>
{
    public const string MoldPath = "Molds/Scenes/MainMenu2Scene/PlaySongSlotGroup";

    public PlaySongSlot[] slotList = [];

    // Page names are kept so that rebinding a cell builds no text.
    private static readonly List<string> pageNames = [];

    public static PlaySongSlotGroup CreateInstance() => GenericMold.Instantiate<PlaySongSlotGroup>();

    protected override void OnSetData(PlaySongSlotGroupModel? page)
    {
        if (page == null)
            return;
        Owner.Name = PageName(page.Index);
        var models = page.SlotDataList;
        for (var i = 0; i < slotList.Length; i++)
        {
            var slot = slotList[i];
            if (slot == null)
                continue;
            var active = i < models.Count;
            slot.Owner.SetActive(active);
            if (!active)
                continue;
            slot.SetData(models[i], page.OnClickCallback, null);
            slot.SetRelaseCallback(page.OnReleaseCallback);
        }
    }

    private static string PageName(int index)
    {
        if (index < 0)
            return index.ToString(CultureInfo.InvariantCulture);
        while (pageNames.Count <= index)
            pageNames.Add(pageNames.Count.ToString(CultureInfo.InvariantCulture));
        return pageNames[index];
    }
}
