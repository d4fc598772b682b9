namespace Kvw.Shell;

/// <summary>A placeholder scene registered with the others; nothing requests it.</summary>
public sealed class EmptyScene : Scene
{
    public EmptyScene()
        : base(GameDefine.ENUM_SCENE_EMPTY)
    {
    }

    public override bool OnOpen(object?[]? param) => true;

    public override void OnClose()
    {
    }

    public override bool OnEvent(int what) => false;
}
