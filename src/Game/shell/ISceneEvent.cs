namespace Kvw.Shell;

/// <summary>Numbered events sent to a scene (the back key is 10000); true when handled.</summary>
public interface ISceneEvent
{
    bool OnEvent(int what);
}
