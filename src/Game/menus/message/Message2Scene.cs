using Kvw.Shell;

namespace Kvw.Menus;

/// <summary>The gift box: the player's memos with the gift each carries; a tap receives it.</summary>
[LoadingBlockDefinition(typeof(Message2SceneLoadingBlock))]
public sealed class Message2Scene : SceneKVW
{
    public Message2Scene()
        : base(GameDefine.ENUM_SCENE_MESSAGE2)
    {
        Message2SceneMolds.RegisterMissing();
    }
}
