namespace Kvw.Shell;

/// <summary>One of the screens a newer scene switches between; it gets its init data once, when the scene starts.</summary>
public abstract class SceneKVWPage : SceneKVWFrame
{
    public virtual void Initialize(InitDataBase? initData)
    {
    }

    public virtual void Show() => Owner.SetActive(true);

    public virtual void Hide() => Owner.SetActive(false);

    /// <summary>Base of the pages' init data.</summary>
    public class InitDataBase
    {
    }
}
