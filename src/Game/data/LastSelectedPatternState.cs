using Vantor.Foundation;

namespace Kvw.Data;

/// <summary>The pattern page's last song and line count, kept while the application runs.</summary>
public class LastSelectedPatternState : GameState
{
    public int SelectedMusicId;

    /// <summary>3, 4 or 5; 0 when no line tab was chosen.</summary>
    public int SelectedLine;

    public bool FreePassActived;
}
