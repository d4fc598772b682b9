using Kvw.Shell;

namespace Kvw.Menus;

/// <summary>The monthly ranking of one song on one line, with the song's preview playing.</summary>
[LoadingBlockDefinition(typeof(SongRank2SceneLoadingBlock))]
public sealed class SongRank2Scene : SceneKVW
{
    public SongRank2Scene()
        : base(GameDefine.ENUM_SCENE_SONG_RANK2)
    {
        SongRank2SceneMolds.RegisterMissing();
    }
}
