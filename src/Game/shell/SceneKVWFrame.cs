namespace Kvw.Shell;

/// <summary>A frame of a newer scene (a top bar, a count-down, a detail panel), bound to the scene's configuration.</summary>
public abstract class SceneKVWFrame : SceneConfigBinder
{
    /// <summary>The configuration it was bound to.</summary>
    public SceneKVWBindConfig? sceneConfig { get; private set; }

    public override void Bind(SceneKVWBindConfig config)
    {
        sceneConfig = config;
        OnBind();
    }

    protected virtual void OnBind()
    {
    }
}
