using Kvw.Engine;

namespace Kvw.Menus;

/// <summary>The widgets of <see cref="FreePassTimeFrame"/>; the label may be missing.</summary>
[Serializable]
public sealed class FreePassTimeFrameView
{
    public WidgetLabel? LeftTime;

    public void ApplyLeftTime(string time)
    {
        if (LeftTime != null)
            LeftTime.Text = time;
    }
}
