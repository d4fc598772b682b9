using Kvw.Shell;

namespace Kvw.Menus;

/// <summary>The main menu's page that plays an advert while an advert-unlocked song is fetched.</summary>
public partial class AdDownloadPage : SceneKVWPage
{
    public enum Result
    {
        SUCCESS = 0,
        FAILED = 1,
    }

    public bool IsShow() => Owner.ActiveSelf;
}
