using Kvw.Engine;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Menus;

/// <summary>A page dot under the carousel.</summary>
[MoldPath(MoldPath)]
public class PlaySongNaviSlot : SceneMarlDynamicSlot<PlaySongNaviSlotData, PlaySongNaviSlot>
{
    public const string MoldPath = "Molds/Scenes/MainMenu2Scene/PlaySongNaviSlot";

    public PlaySongNaviSlotView view = new();

    public static PlaySongNaviSlot CreateInstance() => GenericMold.Instantiate<PlaySongNaviSlot>();

    public void ApplyActivePageIndex(int index) => view.On?.SetActive(data != null && data.Value == index);

    // The dot only lights; it has nothing of its own to draw.
    protected override void OnSetData(PlaySongNaviSlotData? data)
    {
    }
}
