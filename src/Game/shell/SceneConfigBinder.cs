using Kvw.Engine;

namespace Kvw.Shell;

/// <summary>A component that a scene configuration binds.</summary>
public abstract class SceneConfigBinder : Behaviour, ISceneConfigBinder
{
    public abstract void Bind(SceneKVWBindConfig config);
}
