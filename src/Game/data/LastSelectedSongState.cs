using Vantor.Foundation;

namespace Kvw.Data;

/// <summary>The song last chosen, kept while the application runs.</summary>
public class LastSelectedSongState : GameState
{
    public int SelectedMusicId;
}
