/*
 * Shows what a bundle holds and how much of it the player owns. Create registers the template,
 * makes the popup and lets Initialize fill it from the item tables, which also settles the status
 * and button text. The callback is stored last. A purchase tap hands status, product and bundle to
 * that callback and then closes; a cancel tap closes without any report.
 */
using System.Text;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;
using Kvw.Uikit;
using Vantor.Foundation;

namespace Kvw.Shop;

/// <summary>
/// The bundle pack's popup: the songs and skins it holds, whether the player owns none, some or all of them,
/// and the purchase button with its price. The caller performs the purchase.
/// </summary>
[MoldPath(MoldPath)]
public class PackagePopup : Popup
{
    public const string MoldPath = "Molds/Scenes/MainMenu2Scene/PackagePopup";

    public enum Status
    {
        None = 0,
        Have = 1,
        Purchased = 2,
    }

    public delegate void OnResultCallBack(Status status, ProductInfo? productInfo, BundlePackInfo bundlePackInfo);

    public WidgetLabel? musicLabel;
    public WidgetLabel? skinLabel;
    public WidgetLabel? noteLabel;
    public WidgetLabel? buttonDefaultText;
    public WidgetLabel? buttonPressText;
    public WidgetSprite? skinSprite;
    public WidgetSprite? noteSprite;
    public BundlePackInfo bundlePackInfo;
    public ProductInfo? productInfo;
    public OnResultCallBack? onResultCallback;
    public Status status;

    /// <summary>
    /// The popup is returned even when Initialize has closed it, so a result that is not null does
    /// not prove that it is open.
    /// </summary>
    public static PackagePopup Create(int itemId, OnResultCallBack? callback)
    {
        // Must come before CreatePopup, so that the built-in template is registered under the path
        // named in the class attribute.
        PackagePopupMold.RegisterMissing();
        var popup = CreatePopup<PackagePopup>(null);
        popup.Initialize(itemId, callback);
        return popup;
    }

    public override void OnOpen() => CommonSfxs.Play(CommonSfxs.ID.Popup);

    public override void OnClose()
    {
    }

    /// <summary>An id that is no bundle, or a bundle nothing sells, closes the popup at once.</summary>
    public virtual void Initialize(int itemId, OnResultCallBack? callback)
    {
        var table = QVA.ItemDescTable;
        if (table == null || !table.Bundles.TryGetValue(itemId, out bundlePackInfo))
        {
            Close();
            return;
        }
        productInfo = table.GetSimpleProductByItemId(itemId);
        // Without a product there is no price to show and nothing to buy.
        if (productInfo == null)
        {
            Debug.LogWarning("PackagePopup: nothing sells the bundle " + itemId);
            Close();
            return;
        }
        var game = CGameSystem.Instance;
        var music = new StringBuilder();
        int listed = 0, owned = 0;
        foreach (var id in bundlePackInfo.SubItems ?? [])
        {
            // An id missing from the item table is not counted in listed, so it cannot keep the
            // bundle from showing as purchased.
            if (!table.Items.TryGetValue(id, out var item))
                continue;
            bool have;
            switch (item.Type)
            {
                case ItemInfo.TYPE.Music:
                    music.Append(item.Name).Append('\n');
                    have = game.mySongList?.Contains(id) == true;
                    break;
                case ItemInfo.TYPE.StatusBarSkin:
                    have = BundlePackInfo.OwnsItem(game, id);
                    // There is one label per skin kind, so with two such skins in a bundle the
                    // later name replaces the earlier one.
                    if (skinLabel != null)
                        skinLabel.Text = item.Name ?? string.Empty;
                    break;
                case ItemInfo.TYPE.NoteSkin:
                    have = BundlePackInfo.OwnsItem(game, id);
                    if (noteLabel != null)
                        noteLabel.Text = item.Name ?? string.Empty;
                    break;
                default:
                    // Goes on to the next id and passes over the counting below, so other item
                    // types affect neither total.
                    continue;
            }
            listed++;
            if (have)
                owned++;
        }
        string buttonText;
        // With 3 listed, 0 owned gives None, 2 give Have and 3 give Purchased. The test for 0 also
        // catches a bundle with nothing listed, where 0 < 0 is false and Purchased would follow.
        if (owned == 0 || owned < listed)
        {
            status = owned == 0 ? Status.None : Status.Have;
            buttonText = string.Format("{0}({1})", QVA.StringTable.GetLocalizeString("SHOP_004_PURCHASE_BUTTON"), productInfo.Price.ToString());
        }
        else
        {
            status = Status.Purchased;
            buttonText = QVA.StringTable.GetLocalizeString("SHOP_016_PURCHASED_BUTTON");
        }
        if (musicLabel != null)
            musicLabel.Text = music.ToString();
        if (buttonDefaultText != null)
            buttonDefaultText.Text = buttonText;
        if (buttonPressText != null)
            buttonPressText.Text = buttonText;
        LumoScreen.AttachToCamera(Transform, LumoScreen.Inst != null ? LumoScreen.Inst.CameraTrans : null);
        Transform.LocalScale = System.Numerics.Vector3.One;
        Transform.LocalPosition = System.Numerics.Vector3.Zero;
        // Reached only by a popup that was filled; one closed early above gets no callback from
        // here.
        onResultCallback = callback;
    }

    public void OnClickPurchase()
    {
        CommonSfxs.Play(CommonSfxs.ID.Ok2);
        // Called for every status, Purchased too, so the receiver has to look at the status before
        // it buys.
        onResultCallback?.Invoke(status, productInfo, bundlePackInfo);
        Close();
    }

    public void OnClickCancel()
    {
        CommonSfxs.Play(CommonSfxs.ID.Esc);
        Close();
    }
}
