using Kvw.Shell;

namespace Kvw.Shop;

/// <summary>The music shop: the songs the player lacks, ticked into a cart on a paged carousel and bought at once with Vex points.</summary>
[LoadingBlockDefinition(typeof(MusicShop2SceneLoadingBlock))]
public sealed class MusicShop2Scene : SceneKVW
{
    public MusicShop2Scene()
        : base(GameDefine.ENUM_SCENE_MUSIC_SHOP2)
    {
        MusicShop2SceneMolds.RegisterMissing();
    }
}
