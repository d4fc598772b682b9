/*
 * Makes a new Login2SceneInitData on each call and ignores the previous scene's parameters.
 */
using Kvw.Shell;

namespace Kvw.Account;

public sealed class Login2SceneLoadingBlock : KVWSceneLoadingBlock
{
    public override SceneInitData? MakeSceneInitData(object?[]? paramsFromPreviousScene) => new Login2SceneInitData();
}
