/*
 * Gives the title scene fresh, empty init data, ignoring incoming parameters.
 */
using Kvw.Shell;

namespace Kvw.Menus;

public sealed class Title2SceneLoadingBlock : KVWSceneLoadingBlock
{
    public override SceneInitData? MakeSceneInitData(object?[]? paramsFromPreviousScene) => new Title2SceneInitData();
}
