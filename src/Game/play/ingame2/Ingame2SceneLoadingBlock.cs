/*
 * Builds the play's init data from the shared QVA state; Onetime needs a parameter array long
 * enough and a boolean true at its index.
 */
using Kvw.Data;
using Kvw.Shell;

namespace Kvw.Play;

public class Ingame2SceneLoadingBlock : KVWSceneLoadingBlock
{
    public override SceneInitData? MakeSceneInitData(object?[]? paramsFromPreviousScene) => new Ingame2SceneInitData
    {
        ItemTable = QVA.ItemDescTable,
        MyInfo = QVA.My,
        PlayInfo = QVA.PlayInfo,
        Onetime = paramsFromPreviousScene is { Length: > IngameScene.N_IDX_ONETIME } p && p[IngameScene.N_IDX_ONETIME] is true,
    };
}
