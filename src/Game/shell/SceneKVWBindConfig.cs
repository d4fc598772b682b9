using Kvw.Media;

namespace Kvw.Shell;

/// <summary>
/// Configuration base that hands itself to the frames, pages and slots below it and plays the back sound.
/// </summary>
public abstract class SceneKVWBindConfig : SceneKVWConfig
{
    // Reused by every bind; binding happens on the main thread, once per scene object.
    private readonly List<ISceneConfigBinder> binders = [];

    /// <summary>Binds every binder on this object and below it, inactive ones included, in hierarchy order.</summary>
    public void BindChildren() => BindChildren<ISceneConfigBinder>();

    /// <summary>Binds only the binders of kind <typeparamref name="T"/>.</summary>
    public void BindChildren<T>()
        where T : class, ISceneConfigBinder
    {
        binders.Clear();
        Owner.GetComponentsInChildren(binders, includeInactive: true);
        try
        {
            foreach (var binder in binders)
            {
                if (binder is T)
                    binder.Bind(this);
            }
        }
        finally
        {
            binders.Clear();
        }
    }

    public override void OnPressedBackButton()
    {
        CommonSfxs.Play(CommonSfxs.ID.Esc);
        base.OnPressedBackButton();
    }
}
