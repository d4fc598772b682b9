using Kvw.Engine;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.CommonUi;

/// <summary>One promoted game's icon in the more-games row.</summary>
[MoldPath(MoldPath)]
public class MoreGamesCSlot : SceneMarlDynamicSlot<MoreGamesCSlotData, MoreGamesCSlot>
{
    public const string MoldPath = "Molds/Scenes/Common/MoreGamesSlot";

    public MoreGamesCSlotView slotView = new();
    private bool selectValue;

    public bool Select
    {
        get => selectValue;
        set => selectValue = value;
    }

    public static MoreGamesCSlot CreateInstance()
    {
        MoreGamesMolds.RegisterMissing();
        return GenericMold.Instantiate<MoreGamesCSlot>();
    }

    protected override void OnSetData(MoreGamesCSlotData? data) => slotView.ApplyData(data);

    /// <summary>Lets go of the pictures: the widget's at the end of the frame, the entry's at once.</summary>
    public void UnloadAsset()
    {
        var widget = slotView.Texture;
        if (widget != null)
        {
            widget.MainTexture = null;
            Destroy(widget);
            slotView.Texture = null;
        }
        GetData()?.DestroyImages();
    }
}
