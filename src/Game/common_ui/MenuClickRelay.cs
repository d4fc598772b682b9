using Kvw.Engine;

namespace Kvw.CommonUi;

/// <summary>
/// Hands a click on its object to a handler of the template's own objects, named as the editor's button
/// bindings name them; a copy of the template calls its copy's handler.
/// </summary>
public sealed class MenuClickRelay : Behaviour
{
    public SceneObject? Target;
    public string Method = string.Empty;

    public void Relay()
    {
        if (IsActiveAndEnabled && Target != null && Method.Length > 0)
            Target.SendMessage(Method);
    }

    private void OnClick() => Relay();
}
