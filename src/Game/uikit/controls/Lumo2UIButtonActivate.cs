using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Shows or hides an object on a click; it acts even while the component is disabled.</summary>
public class Lumo2UIButtonActivate : Behaviour
{
    public SceneObject? target;
    public bool state = true;

    protected void OnClick()
    {
        if (target != null)
            Lumo2Tools.SetActive(target, state);
    }
}
