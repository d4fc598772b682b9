using Kvw.Engine;

namespace Kvw.Shell;

/// <summary>On a checkbox of the older toolkit: tells the current scene when the box is checked or unchecked.</summary>
public class SceneCheck : Behaviour
{
    public const int MSG_SCENECHK_CHECKED = 1000200;
    public const int MSG_SCENECHK_UNCHECKED = 1000201;
    public const int MSG_SCENECHK_AUTO_CHECKED = 1000202;
    public const int MSG_SCENECHK_AUTO_UNCHECKED = 1000203;

    /// <summary>The message the checkbox's template configures it to send.</summary>
    public void OnSceneChkActivate(bool state) =>
        SceneManager.GetCurrentScene()?.OnMessage(state ? MSG_SCENECHK_CHECKED : MSG_SCENECHK_UNCHECKED, Owner);
}
