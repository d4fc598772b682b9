using Kvw.Account;
using Kvw.Media;

namespace Kvw.Menus;

public partial class MainMenu2SceneConfig
{
    /// <summary>The bundle pack's popup; the player's choice there leads to the purchase with Vex points.</summary>
    public void OpenPackagePopup()
    {
        GAManager.Instance.LogScene("PackagePopup open");
        CommonSfxs.Play(CommonSfxs.ID.Popup);
        ShowPackagePopup();
    }

    partial void ShowPackagePopup();
}
