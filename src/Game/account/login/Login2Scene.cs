using Kvw.Shell;

namespace Kvw.Account;

/// <summary>The login scene: the start scene every run of the application passes before the main menu.</summary>
[LoadingBlockDefinition(typeof(Login2SceneLoadingBlock))]
public sealed class Login2Scene : SceneKVW
{
    public Login2Scene()
        : base(GameDefine.ENUM_SCENE_LOGIN2)
    {
        Login2SceneMolds.RegisterMissing();
    }
}
