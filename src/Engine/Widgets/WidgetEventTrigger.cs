namespace Kvw.Engine;

/// <summary>Runs its press actions when a pointer goes down on its object and its release actions when it goes up.</summary>
public sealed class WidgetEventTrigger : Behaviour
{
    public List<Action> OnPressList { get; } = [];

    public List<Action> OnReleaseList { get; } = [];

    private void OnPress(bool pressed)
    {
        if (!IsActiveAndEnabled)
            return;
        var list = pressed ? OnPressList : OnReleaseList;
        for (var i = 0; i < list.Count; i++)
            list[i]();
    }
}
