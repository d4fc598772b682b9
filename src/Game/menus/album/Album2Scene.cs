using Kvw.Shell;

namespace Kvw.Menus;

/// <summary>The album: a music player over the player's songs, going on from track to track in the background.</summary>
[LoadingBlockDefinition(typeof(Album2SceneLoadingBlock))]
public sealed class Album2Scene : SceneKVW
{
    public Album2Scene()
        : base(GameDefine.ENUM_SCENE_ALBUM2)
    {
        Album2SceneMolds.RegisterMissing();
    }

    public override void OnSuspend()
    {
        base.OnSuspend();
        (SceneConfig as Album2SceneConfig)?.OnSceneSuspend();
    }

    public override void OnResume()
    {
        base.OnResume();
        (SceneConfig as Album2SceneConfig)?.OnSceneResume();
    }
}
