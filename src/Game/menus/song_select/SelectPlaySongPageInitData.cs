using Kvw.Data;
using Kvw.Play;
using Kvw.Shell;

namespace Kvw.Menus;

/// <summary>What the main menu hands the song list page when it starts.</summary>
public class SelectPlaySongPageInitData : SceneKVWPage.InitDataBase
{
    public SelectPlaySongPage.Filter StartingFilter = SelectPlaySongPage.Filter.MusicList;

    /// <summary>The song to bring into view at start; 0 none.</summary>
    public int SelectedMusicId;

    public ItemDescTable? ItemDescTable;
    public MyInfo? MyInfo;
    public SongDescTable? DiscStock;
    public PlayInfo? PlayInfo;
    public SongPatternTable? SongPattern;
    public SongTable? SongTable;
}
