/*
 * Forwards events to AppsflyerInstance, which names their keys and logs SDK exceptions instead of
 * throwing them.
 */
namespace Kvw.Account;

/// <summary>The attribution events the shop and the menus send.</summary>
public static class AppsflyerInAppEventSender
{
    public static void SpentCredits(int value, string type, int id) => AppsflyerInstance.SpentCreditEvent(value, type, id);

    /// <summary>
    /// The currency is fixed, so value must be an amount in USD.
    /// </summary>
    public static void Purchase(string value, string type, int id) => AppsflyerInstance.PurchaseEvent(value, "USD", type, id);

    public static void CompleteRegistration(string method) => AppsflyerInstance.CompleteRegistration(method);
}
