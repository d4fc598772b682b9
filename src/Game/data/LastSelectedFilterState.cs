using Kvw.Menus;
using Vantor.Foundation;

namespace Kvw.Data;

/// <summary>The song list's last filter, kept while the application runs.</summary>
public class LastSelectedFilterState : GameState
{
    public SelectPlaySongPage.Filter SelectedFilter = SelectPlaySongPage.Filter.MusicList;
}
