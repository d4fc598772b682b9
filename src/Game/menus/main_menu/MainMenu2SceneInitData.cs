using Kvw.Data;
using Kvw.Play;
using Kvw.Shell;

namespace Kvw.Menus;

/// <summary>The shared tables and the player model one visit of the main menu works with.</summary>
public class MainMenu2SceneInitData : SceneInitData
{
    public ItemDescTable? ItemDescTable;
    public MyInfo? MyInfo;
    public SongDescTable? DiscStock;
    public PlayInfo? PlayInfo;
    public SongPatternTable? SongPattern;
    public SongTable? SongTable;
    public IngameItemTable? IngameItemData;
    public PatternUsePointDataManager? PatternUsePointData;
}
