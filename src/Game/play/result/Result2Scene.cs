using Kvw.Shell;

namespace Kvw.Play;

/// <summary>Scene 30: a finished play's upload behind its eye-catch, then its figures and the song's ranking.</summary>
[LoadingBlockDefinition(typeof(Result2SceneLoadingBlock))]
public sealed class Result2Scene : SceneKVW
{
    public const int SCENE_ID = GameDefine.ENUM_SCENE_RESULT2;

    public Result2Scene()
        : base(SCENE_ID)
    {
        Result2SceneMolds.RegisterMissing();
    }
}
