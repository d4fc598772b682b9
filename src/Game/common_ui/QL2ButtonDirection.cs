using Kvw.Engine;

namespace Kvw.CommonUi;

/// <summary>
/// The look of a button with separate enabled, pressed and disabled objects and a release animation, driven by
/// the event trigger on its object; while disabled, presses and releases change nothing.
/// </summary>
public class QL2ButtonDirection : Behaviour
{
    public SceneObject? enabled;
    public SceneObject? pressed;
    public SceneObject? disabled;
    public Animation? releasedAni;
    public bool enabledFlag = true;

    public void SetEnabled(bool val)
    {
        if (enabled != null)
            enabled.SetActive(val);
        if (disabled != null)
            disabled.SetActive(!val);
        enabledFlag = val;
    }

    public void OnPressTrigger()
    {
        if (!enabledFlag)
            return;
        if (pressed != null)
            pressed.SetActive(true);
        if (enabled != null)
            enabled.SetActive(false);
    }

    public void OnReleaseTrigger()
    {
        if (!enabledFlag)
            return;
        if (pressed != null)
            pressed.SetActive(false);
        if (enabled != null)
            enabled.SetActive(true);
        if (releasedAni != null)
        {
            releasedAni.Stop();
            releasedAni.Play();
        }
    }

    protected override void OnAwake()
    {
        var trigger = GetComponent<WidgetEventTrigger>();
        if (trigger != null)
        {
            trigger.OnPressList.Add(OnPressTrigger);
            trigger.OnReleaseList.Add(OnReleaseTrigger);
        }
        SetEnabled(enabledFlag);
    }
}
