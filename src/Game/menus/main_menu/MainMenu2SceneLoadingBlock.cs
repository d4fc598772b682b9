using Kvw.Data;
using Kvw.Shell;

namespace Kvw.Menus;

/// <summary>Makes the main menu's init data from the table manager; the previous scene's parameters are not read.</summary>
public sealed class MainMenu2SceneLoadingBlock : KVWSceneLoadingBlock
{
    public override SceneInitData? MakeSceneInitData(object?[]? paramsFromPreviousScene)
    {
        // The pass may have run out while another scene was open.
        QVA.My?.FreePass?.UpdateAcceptedCash();
        return new MainMenu2SceneInitData
        {
            ItemDescTable = QVA.ItemDescTable,
            MyInfo = QVA.My,
            DiscStock = QVA.SongDescTable,
            PlayInfo = QVA.PlayInfo,
            SongPattern = QVA.SongPatternTable,
            SongTable = QVA.SongTable,
            IngameItemData = QVA.IngameItemTable,
            PatternUsePointData = QVA.PatternUsePointData,
        };
    }
}
