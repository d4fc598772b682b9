/*
 * Offers an advert, the shop or a way out, and reports the choice through one of three callbacks.
 * Create registers the template, makes the popup and stores the callbacks on it. The buttons that
 * BuildMold binds by method name lead to the click methods, which all pass through Answer for the
 * sound, the callback and the closing.
 */
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;
using Vantor.Foundation;
using static Kvw.CommonUi.MenuMoldKit;

namespace Kvw.Menus;

/// <summary>The advert offer: watch an advert, go to the shop (only for a song not bought), or close.</summary>
[MoldPath(MoldPath)]
public class AdPopup : Popup
{
    public const string MoldPath = "Molds/Scenes/MainMenu2Scene/CommonPopup_AD";

    public SceneObject? ShopButton;

    [NonSerialized]
    public Action? onShop;

    [NonSerialized]
    public Action? onAd;

    [NonSerialized]
    public Action? onClose;

    public static AdPopup Create(bool purchased, Action? onShop, Action? onAd, Action? onClose)
    {
        // Must come before CreatePopup, which needs a template under MoldPath.
        Register(MoldPath, BuildMold);
        var popup = CreatePopup<AdPopup>(null);
        popup.onShop = onShop;
        popup.onAd = onAd;
        popup.onClose = onClose;
        // Purchased true gives SetActive(false), so an owned song leaves only the advert and close
        // buttons.
        popup.ShopButton?.SetActive(!purchased);
        return popup;
    }

    public override void OnOpen() => CommonSfxs.Play(CommonSfxs.ID.Popup);

    public override void OnClose()
    {
    }

    public void OnClickShop() => Answer(CommonSfxs.ID.Ok2, onShop);

    public void OnClickAd() => Answer(CommonSfxs.ID.Ok2, onAd);

    public void OnClickClose() => Answer(CommonSfxs.ID.Esc, onClose);

    private void Answer(CommonSfxs.ID sound, Action? action)
    {
        CommonSfxs.Play(sound);
        // Runs before Close, so the callback still finds this popup open; a null callback just
        // closes it.
        action?.Invoke();
        Close();
    }

    private static SceneObject BuildMold()
    {
        var root = new SceneObject("CommonPopup_AD");
        var popup = root.AddComponent<AdPopup>();
        root.AddComponent<WidgetPanel>().Depth = 30;
        BlindBehind(root);
        Box(root, "Backdrop", 0f, 0f, 640, 360, Backdrop, 1);
        Button(root, "AdButton", -150f, -100f, 240, 80, 4, popup, nameof(OnClickAd), out var ad);
        ad.Text = "AD";
        popup.ShopButton = Button(root, "ShopButton", 150f, -100f, 240, 80, 4, popup, nameof(OnClickShop), out var shop);
        shop.Text = "SHOP";
        Button(root, "CloseButton", 270f, 140f, 80, 60, 4, popup, nameof(OnClickClose), out var close);
        close.Text = "X";
        return root;
    }
}
