using Kvw.Shell;

namespace Kvw.Menus;

/// <summary>The small frame of a newer scene that shows the time pass's time left; hidden while the pass is off.</summary>
public class FreePassTimeFrame : SceneKVWFrame
{
    public FreePassTimeFrameView view = new();

    public void ApplyLeftTime(bool active, string time)
    {
        Owner.SetActive(active);
        if (active)
            view.ApplyLeftTime(time);
    }
}
