using Kvw.CommonUi;

namespace Kvw.Menus;

/// <summary>One page of the song carousel: up to nine songs and what a tap or a release on one of them does.</summary>
public class PlaySongSlotGroupModel : IReuseCellData
{
    public int Index { get; set; }

    public List<PlaySongSlotModel> SlotDataList { get; set; } = [];

    public Action<PlaySongSlot, PlaySongSlotModel?>? OnClickCallback { get; set; }

    public Action<PlaySongSlot, PlaySongSlotModel?>? OnReleaseCallback { get; set; }
}
