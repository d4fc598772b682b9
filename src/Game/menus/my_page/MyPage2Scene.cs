using Kvw.Shell;

namespace Kvw.Menus;

/// <summary>The player's own page: achievements and their points, the point title, the rename and the top bar's skin.</summary>
[LoadingBlockDefinition(typeof(MyPage2SceneLoadingBlock))]
public sealed class MyPage2Scene : SceneKVW
{
    public MyPage2Scene()
        : base(GameDefine.ENUM_SCENE_MYPAGE2)
    {
        MyPage2SceneMolds.RegisterMissing();
    }
}
