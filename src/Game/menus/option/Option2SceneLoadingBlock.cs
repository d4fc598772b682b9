using Kvw.Data;
using Kvw.Shell;

namespace Kvw.Menus;

public sealed class Option2SceneLoadingBlock : KVWSceneLoadingBlock
{
    public override SceneInitData? MakeSceneInitData(object?[]? paramsFromPreviousScene) => new Option2SceneInitData { MyInfo = QVA.My };
}
