namespace Kvw.Shell;

/// <summary>A list slot that the scene's configuration binds with its frames and pages.</summary>
public abstract class SceneKVWSlot<TData, TSlot> : SceneMarlSlot<TData, TSlot>, ISceneConfigBinder
    where TData : class
    where TSlot : SceneKVWSlot<TData, TSlot>
{
    public SceneKVWBindConfig? sceneConfig { get; private set; }

    public virtual void Bind(SceneKVWBindConfig config)
    {
        sceneConfig = config;
        OnBind();
    }

    protected virtual void OnBind()
    {
    }
}
