using Kvw.Shell;

namespace Kvw.Shop;

/// <summary>The package shop: the fixed bundle packages on sale, their songs, a song choice where a package asks one, and the purchase.</summary>
[LoadingBlockDefinition(typeof(Package2SceneLoadingBlock))]
public sealed class Package2Scene : SceneKVW
{
    public Package2Scene()
        : base(GameDefine.ENUM_SCENE_PACKAGE2)
    {
        Package2SceneMolds.RegisterMissing();
    }
}
