using Kvw.Shell;

namespace Kvw.Shop;

/// <summary>The configuration of the item shop scene: which tab it shows.</summary>
public class Shop2SceneConfig : SceneKVWBindConfig
{
    public enum TabType
    {
        Vex = 0,
        Orb = 1,
        Partner = 2,
        NoteSkin = 3,
    }

    public TabType tabType;

    protected override void OnAwake() => BindChildren();

    public virtual void SetTabType(TabType tab) => tabType = tab;
}
