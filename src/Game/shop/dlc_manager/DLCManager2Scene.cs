using Kvw.Data;
using Kvw.Shell;

namespace Kvw.Shop;

/// <summary>The download manager: the songs with files on the device, ticked by page and deleted after a question.</summary>
[LoadingBlockDefinition(typeof(DLCManager2SceneLoadingBlock))]
public sealed class DLCManager2Scene : SceneKVW
{
    public DLCManager2Scene()
        : base(GameDefine.ENUM_SCENE_DLCMANAGER2)
    {
        DLCManager2SceneMolds.RegisterMissing();
    }
}

/// <summary>The shared tables the download manager lists from; it owns none of them.</summary>
public class DLCManager2SceneInitData : SceneInitData
{
    public MyInfo? MyInfo;
    public SongTable? SongTable;
    public SongDescTable? DiscStock;
    public SongPatternTable? SongPatternData;
}

/// <summary>The download manager takes no parameters.</summary>
public sealed class DLCManager2SceneLoadingBlock : KVWSceneLoadingBlock
{
    public override SceneInitData? MakeSceneInitData(object?[]? paramsFromPreviousScene) => new DLCManager2SceneInitData
    {
        MyInfo = QVA.My,
        SongTable = QVA.SongTable,
        DiscStock = QVA.SongDescTable,
        SongPatternData = QVA.SongPatternTable,
    };
}
