using System.Globalization;
using Kvw.Engine;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Account;

/// <summary>
/// The game's side of the install-attribution service: it starts the SDK, receives its answers under the
/// object name the SDK is told, and sends the game's events with their fixed names and keys.
/// </summary>
public class AppsflyerInstance : Behaviour
{
    public const string CallbackObjectName = "AppsFlyerTrackerCallbacks";

    // Supplied with the build; never logged.
    public string devKey = string.Empty;
    public string appId = string.Empty;

    protected override void OnStart()
    {
        Owner.Name = CallbackObjectName;
        Owner.KeepAcrossLoads();
        InstallAttribution.SetIsDebug(false);
        InstallAttribution.Init(devKey, appId);
        InstallAttribution.GetConversionData(CallbackObjectName);
    }

    public void didReceiveConversionData(string conversionData) =>
        Debug.Log("AppsFlyerTrackerCallbacks:: got conversion data = " + conversionData);

    public void didReceiveConversionDataWithError(string error) =>
        Debug.Log("AppsFlyerTrackerCallbacks:: got conversion data error = " + error);

    public void onAppOpenAttribution(string validateResult) =>
        Debug.Log("AppsFlyerTrackerCallbacks:: got onAppOpenAttribution  = " + validateResult);

    public void onAppOpenAttributionFailure(string error) =>
        Debug.Log("AppsFlyerTrackerCallbacks:: got onAppOpenAttributionFailure error = " + error);

    /// <summary>The attribution service learns the player's game-server id as its customer user id.</summary>
    public static void SetGUID(int guid) => Call(static id => InstallAttribution.SetCustomerUserId(id), guid.ToString(CultureInfo.InvariantCulture));

    public static void PurchaseEvent(string revenue, string currencyCode, string contentsType, int contentsId) =>
        Track("af_purchase", new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["af_revenue"] = revenue,
            ["af_currency"] = currencyCode,
            ["af_content_type"] = contentsType,
            ["af_content_id"] = contentsId.ToString(CultureInfo.InvariantCulture),
        });

    public static void SpentCreditEvent(int price, string contentsType, int contentsId) =>
        Track("af_spent_credits", new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["af_price"] = price.ToString(CultureInfo.InvariantCulture),
            ["af_content_type"] = contentsType,
            ["af_content_id"] = contentsId.ToString(CultureInfo.InvariantCulture),
        });

    public static void CompleteRegistration(string method) =>
        Track("af_complete_registration", new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["af_registration_method"] = method,
        });

    /// <summary>Sends an event of the service's rich kind with its properties.</summary>
    public static void SendRichEvent(string eventName, IReadOnlyDictionary<string, string> properties)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(properties);
        Call(static e => InstallAttribution.TrackRichEvent(e.eventName, e.properties), (eventName, properties));
    }

    private static void Track(string eventName, Dictionary<string, string> values) =>
        Call(static e => InstallAttribution.TrackEvent(e.eventName, e.values), (eventName, values));

    // A broken attribution SDK must not take the purchase, login or menu flow that reports to it down with it.
    private static void Call<T>(Action<T> call, T argument)
    {
        try
        {
            call(argument);
        }
        catch (Exception e)
        {
            Debug.LogWarning("AppsflyerInstance: " + e.Message);
        }
    }
}
