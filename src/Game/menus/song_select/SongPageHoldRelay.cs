using Kvw.Engine;

namespace Kvw.Menus;

/// <summary>
/// Hands a button's long press and the release of a press to handlers of the template's own objects, named as
/// the editor's bindings name them; a copy of the template calls its copy's handlers.
/// </summary>
public sealed class SongPageHoldRelay : Behaviour
{
    public SceneObject? Target;
    public string LongPressMethod = string.Empty;
    public string ReleaseMethod = string.Empty;

    private Action? longPress;

    protected override void OnStart()
    {
        var button = GetComponent<WidgetButton>();
        if (button == null || LongPressMethod.Length == 0)
            return;
        longPress ??= () => Send(LongPressMethod);
        if (!button.OnLongPressList.Contains(longPress))
            button.OnLongPressList.Add(longPress);
    }

    private void OnPress(bool pressed)
    {
        if (!pressed)
            Send(ReleaseMethod);
    }

    private void Send(string method)
    {
        if (IsActiveAndEnabled && Target != null && method.Length > 0)
            Target.SendMessage(method);
    }
}
