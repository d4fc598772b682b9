using Kvw.Engine;
using Kvw.Media;

namespace Kvw.Menus;

/// <summary>On a check box of the filter popup: the condition the box stands for.</summary>
public class MusicFilterAttributeConditionHolder : Behaviour
{
    public MusicFilterAttributeCondition Condition = new();

    private WidgetToggle? toggle;

    public WidgetToggle? Toggle => toggle ??= GetComponent<WidgetToggle>();

    private void OnClick() => CommonSfxs.Play(CommonSfxs.ID.Ok1);
}
