namespace Kvw.Shell;

/// <summary>Configuration base of the newer scenes.</summary>
public abstract class SceneKVWConfig : SceneMarlConfig
{
    /// <summary>The owning scene when it is a <see cref="Shell.SceneKVW"/>, else none.</summary>
    public SceneKVW? SceneKVW => m_Scene as SceneKVW;
}
