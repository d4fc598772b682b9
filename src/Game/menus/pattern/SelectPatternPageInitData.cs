using Kvw.Data;
using Kvw.Play;
using Kvw.Shell;

namespace Kvw.Menus;

/// <summary>What the main menu hands the pattern page when it starts.</summary>
public class SelectPatternPageInitData : SceneKVWPage.InitDataBase
{
    public MyInfo? MyInfo;
    public PlayInfo? PlayInfo;
    public SongTable? SongTable;
    public SongPatternTable? SongPattern;
    public ItemDescTable? ItemDescTable;
    public IngameItemTable? IngameItemData;
    public PatternUsePointDataManager? PatternUsePointData;
}
