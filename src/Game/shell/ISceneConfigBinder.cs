namespace Kvw.Shell;

/// <summary>A part of a scene object that the scene's configuration hands itself to when the object is made.</summary>
public interface ISceneConfigBinder
{
    void Bind(SceneKVWBindConfig config);
}
