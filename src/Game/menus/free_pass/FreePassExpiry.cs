using Kvw.Data;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Menus;

/// <summary>What a menu scene's back key does when the time pass ran out under the song chosen with it.</summary>
public static class FreePassExpiry
{
    /// <summary>
    /// Whether the pass is no longer active while the remembered pattern was chosen under it; if so, the pass and
    /// pattern states and the scene history are cleared, so going back lands in the main menu.
    /// </summary>
    public static bool EndedUnderChosenSong(MyInfo.MyFreePass? pass)
    {
        var states = GameStateManager.Instance;
        var pattern = states.GetState<LastSelectedPatternState>()!;
        if (pass == null || pass.UpdateAcceptedCash() || !pattern.FreePassActived || pattern.SelectedMusicId == 0 || pattern.SelectedLine == 0)
            return false;
        states.ClearState<LastFreePassActivatedState>();
        states.ClearState<LastSelectedPatternState>();
        SceneHistory.ClearHistory();
        return true;
    }
}
