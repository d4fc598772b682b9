using Vantor.Foundation;

namespace Kvw.Account;

/// <summary>The game's facade over the social-network service; the game sends it nothing.</summary>
public sealed class FBManager : Singleton<FBManager>
{
    public void Init()
    {
    }

    public void AppEvent(string logEvent, float? valueToSum = null, Dictionary<string, object>? parameters = null)
    {
    }
}
