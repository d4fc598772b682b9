/*
 * Starts the purchase through QVR and routes its result and reply to this page's callbacks.
 */
using Kvw.Shop;

namespace Kvw.Play;

public partial class Ingame2GameOverPage
{
    private void OpenPurchase(ProductInfo product) =>
        QVR.Open(product, null, OnShopResultCallback, OnShopSceneCallback, new QVRMessageNewCommonPopupOpener(Hud.ScenePopupTrack),
            new QVRLoadingIndicatorLumo3Opener());
}
