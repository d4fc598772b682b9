using Kvw.Shop;

namespace Kvw.Play;

public partial class Ingame2GameOverPage
{
    private void OpenPurchase(ProductInfo product)
    {
        // The shop's transaction manager is not in this build yet: nothing is bought.
        OnShopResultCallback(QVR.STATE.None);
    }
}
