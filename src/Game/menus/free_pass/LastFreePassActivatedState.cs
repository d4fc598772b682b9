using Vantor.Foundation;

namespace Kvw.Menus;

/// <summary>Whether the time pass was active at the main menu's last visit.</summary>
public class LastFreePassActivatedState : GameState
{
    public bool FreePassActived;
}
