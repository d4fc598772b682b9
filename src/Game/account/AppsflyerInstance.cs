using System.Globalization;
using Kvw.Engine;

namespace Kvw.Account;

/// <summary>The game's side of the install-attribution service.</summary>
public class AppsflyerInstance
{
    /// <summary>The attribution service learns the player's game-server id as its customer user id.</summary>
    public static void SetGUID(int guid) => InstallAttribution.SetCustomerUserId(guid.ToString(CultureInfo.InvariantCulture));

    /// <summary>Sends an event of the service's rich kind with its properties.</summary>
    public static void SendRichEvent(string eventName, IReadOnlyDictionary<string, string> properties)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(properties);
        InstallAttribution.TrackRichEvent(eventName, properties);
    }
}
