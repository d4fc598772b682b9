namespace Kvw.Menus;

/// <summary>The song list page of the main menu.</summary>
public partial class SelectPlaySongPage
{
    /// <summary>Which songs the list shows.</summary>
    public enum Filter
    {
        All = 0,
        MySong = 1,
        AdMusic = 2,
        BetaTest4Line = 3,
        MusicList = 4,
    }
}
