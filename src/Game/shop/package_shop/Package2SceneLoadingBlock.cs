/*
 * Gives the package shop the player and song tables that QVA holds at the time of the call,
 * ignoring any parameters passed.
 */
using Kvw.Data;
using Kvw.Shell;

namespace Kvw.Shop;

/// <summary>The package shop takes no parameters.</summary>
public sealed class Package2SceneLoadingBlock : KVWSceneLoadingBlock
{
    public override SceneInitData? MakeSceneInitData(object?[]? paramsFromPreviousScene) => new Package2SceneInitData
    {
        MyInfo = QVA.My,
        SongTable = QVA.SongTable,
        DiscStock = QVA.SongDescTable,
    };
}
