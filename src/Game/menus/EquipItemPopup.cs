using Kvw.Data;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Menus;

/// <summary>The popup that lists the owned items of one kind and equips or unequips them.</summary>
[MoldPath(MoldPath)]
public class EquipItemPopup : Popup
{
    public const string MoldPath = "Molds/Scenes/Common/EquipItemPopup";

    public Action? onEquipChangeCallback;
    public Action? onCloseCallback;
    public ItemInfo.TYPE itemType = ItemInfo.TYPE.None;

    /// <summary>Registers the built-in template unless one is already there (a scene's or a test's own wins).</summary>
    public static void RegisterMold()
    {
        if (!Kvw.Engine.Resources.IsRegistered(MoldPath))
            Kvw.Engine.Resources.Register(MoldPath, Build);
    }

    private static SceneObject Build()
    {
        var root = new SceneObject("EquipItemPopup");
        root.AddComponent<EquipItemPopup>();
        return root;
    }

    public void SetItemType(ItemInfo.TYPE kind) => itemType = kind;

    /// <summary>Run after every equip or unequip reply.</summary>
    public void SetOnEquipChangeCallback(Action? action) => onEquipChangeCallback = action;

    public void SetOnCloseCallback(Action? action) => onCloseCallback = action;

    public override void OnOpen() => CommonSfxs.Play(CommonSfxs.ID.Popup);

    public override void OnClose()
    {
        CommonSfxs.Play(CommonSfxs.ID.Esc);
        onCloseCallback?.Invoke();
    }

    public void OnCloseButtonClick() => Close();
}
