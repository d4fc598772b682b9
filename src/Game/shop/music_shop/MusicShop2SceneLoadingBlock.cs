/*
 * Gathers what the music shop starts with: the caller's parameter when it is the array's first
 * element, otherwise a fresh one, and the player and tables QVA holds at that moment.
 */
using Kvw.Data;
using Kvw.Shell;

namespace Kvw.Shop;

/// <summary>Takes a <see cref="MusicShop2SceneParam"/> first, or none.</summary>
public sealed class MusicShop2SceneLoadingBlock : KVWSceneLoadingBlock
{
    public override SceneInitData? MakeSceneInitData(object?[]? paramsFromPreviousScene) => new MusicShop2SceneInitData
    {
        Param = paramsFromPreviousScene is [MusicShop2SceneParam param, ..] ? param : new MusicShop2SceneParam(),
        ItemDescTable = QVA.ItemDescTable,
        MyInfo = QVA.My,
        DiscStock = QVA.SongDescTable,
        SongTable = QVA.SongTable,
        SongPatternData = QVA.SongPatternTable,
    };
}
