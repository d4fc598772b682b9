using Kvw.Engine;

namespace Kvw.Shell;

/// <summary>The target of the older scenes' buttons: turns their press, release and click into scene messages.</summary>
public class SceneButton : Behaviour
{
    public const int MSG_SCENEBTN_PRESS = 1000000;
    public const int MSG_SCENEBTN_RELEASE = 1000001;
    public const int MSG_SCENEBTN_CLICK = 1000002;

    public void OnSBtnPress(SceneObject? pressed) => Send(MSG_SCENEBTN_PRESS, pressed);

    public void OnSBtnRelease(SceneObject? pressed) => Send(MSG_SCENEBTN_RELEASE, pressed);

    public void OnSBtnClick(SceneObject? pressed) => Send(MSG_SCENEBTN_CLICK, pressed);

    private static void Send(int what, SceneObject? pressed)
    {
        if (pressed == null)
            return;
        SceneManager.GetCurrentScene()?.OnMessage(what, pressed);
    }
}
