/*
 * Fills the album scene's init data from the QVA globals and ignores the previous scene's
 * parameters.
 */
using Kvw.Data;
using Kvw.Shell;

namespace Kvw.Menus;

public sealed class Album2SceneLoadingBlock : KVWSceneLoadingBlock
{
    public override SceneInitData? MakeSceneInitData(object?[]? paramsFromPreviousScene) =>
        new Album2SceneInitData { MyInfo = QVA.My, DiscStock = QVA.SongDescTable };
}
