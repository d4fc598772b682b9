/*
 * Shows one memo in a recycled row and reports a tap to the action given at creation.
 */
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Menus;

/// <summary>A pooled row of the gift box.</summary>
[MoldPath(MoldPath)]
public sealed class MessageSlot : SceneMarlReuseSlot<MessageSlotData, MessageSlot>
{
    public const string MoldPath = "Molds/Scenes/Message2Scene/List_msg";

    public MessageSlotView view = new();

    public static MessageSlot CreateInstance(Action<MessageSlot, MessageSlotData?> clickAction)
    {
        // Instantiate finds the template through MoldPath, so it has to be registered by then.
        Message2SceneMolds.RegisterMissing();
        var slot = GenericMold.Instantiate<MessageSlot>();
        slot.SetClickAction(clickAction);
        return slot;
    }

    protected override void OnSetData(MessageSlotData? data)
    {
        // Without data, nothing is written to the labels.
        if (data != null)
            view.ApplyMessageSlotData(data);
    }
}
