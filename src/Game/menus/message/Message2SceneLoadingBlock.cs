/*
 * Gives the gift box scene its init data from the shared QVA tables; the previous scene's
 * parameters are not used.
 */
using Kvw.Data;
using Kvw.Shell;

namespace Kvw.Menus;

public sealed class Message2SceneLoadingBlock : KVWSceneLoadingBlock
{
    public override SceneInitData? MakeSceneInitData(object?[]? paramsFromPreviousScene) => new Message2SceneInitData
    {
        MyInfo = QVA.My,
        ProductData = QVA.ProductTable,
        ItemDescTable = QVA.ItemDescTable,
    };
}
