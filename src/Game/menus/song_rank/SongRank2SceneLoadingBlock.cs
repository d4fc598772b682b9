using Kvw.Data;
using Kvw.Shell;

namespace Kvw.Menus;

/// <summary>The song comes first, the line code second, boxed; the scene has nothing to show without either.</summary>
public sealed class SongRank2SceneLoadingBlock : KVWSceneLoadingBlock
{
    public override SceneInitData? MakeSceneInitData(object?[]? paramsFromPreviousScene)
    {
        var p = paramsFromPreviousScene;
        var disc = p is { Length: > 0 } && p[0] is DiscInfo d
            ? d
            : throw new ArgumentException("SongRank2Scene: parameter 0 must be the song's DiscInfo", nameof(SongRank2SceneInitData.DiscInfo));
        var line = p.Length > 1 && p[1] is int l
            ? l
            : throw new ArgumentException("SongRank2Scene: parameter 1 must be the line code as a boxed int", nameof(SongRank2SceneInitData.Line));
        return new SongRank2SceneInitData { MyInfo = QVA.My, DiscInfo = disc, Line = line };
    }
}
