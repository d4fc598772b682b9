using Kvw.Shell;

namespace Kvw.Menus;

/// <summary>The total rankings over all lines and per lane count, switched with four toggles.</summary>
[LoadingBlockDefinition(typeof(TotalRank2SceneLoadingBlock))]
public sealed class TotalRank2Scene : SceneKVW
{
    public TotalRank2Scene()
        : base(GameDefine.ENUM_SCENE_TOTAL_RANK2)
    {
        TotalRank2SceneMolds.RegisterMissing();
    }
}

/// <summary>The player model; the scene takes no parameters.</summary>
public class TotalRank2SceneInitData : SceneInitData
{
    public Kvw.Data.MyInfo? MyInfo;
}

public sealed class TotalRank2SceneLoadingBlock : KVWSceneLoadingBlock
{
    public override SceneInitData? MakeSceneInitData(object?[]? paramsFromPreviousScene) => new TotalRank2SceneInitData { MyInfo = Kvw.Data.QVA.My };
}
