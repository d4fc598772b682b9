/*
 * Starts a clip through Lumo2ActiveAnimation and wires up who hears of its end. OnTriggered passes
 * its direction flag to Play, which finds the animation, settles the direction, starts the clip
 * and then sets the callbacks on the returned object.
 */
using Kvw.Engine;
using Kvw.Uikit.Lumo2AnimationOrTween;

namespace Kvw.Uikit;

/// <summary>Plays an animation clip in real time when its trigger message arrives.</summary>
public class Lumo2UIButtonPlayAnimation : Lumo2UITriggeredPlayer
{
    public Animation? target;
    public string? clipName;
    public Direction playDirection = Direction.Forward;
    public bool resetOnPlay;
    public bool clearSelection;
    public EnableCondition ifDisabledOnPlay = EnableCondition.DoNothing;
    public DisableCondition disableWhenFinished = DisableCondition.DoNotDisable;
    public SceneObject? eventReceiver;
    public string? callWhenFinished;
    public Lumo2ActiveAnimation.OnFinished? onFinished;

    protected override void OnTriggered(bool forward) => Play(forward);

    private void Play(bool forward)
    {
        // The animation found below this object is kept in target, so the search is not repeated
        // while that lives.
        if (target == null)
            target = GetComponentInChildren<Animation>(true);
        if (target == null)
            return;
        // Only this button's own selection is dropped, and that happens even if the clip then
        // fails to start.
        if (clearSelection && Lumo2UICamera.selectedObject == Owner)
            Lumo2UICamera.selectedObject = null;
        // Toggle negated stays Toggle.
        var dir = forward ? playDirection : (Direction)(-(int)playDirection);
        var anim = Lumo2ActiveAnimation.Play(target, clipName, dir, ifDisabledOnPlay, disableWhenFinished);
        if (anim == null)
            return;
        if (resetOnPlay)
            anim.Reset();
        // Overwritten on each successful play, also with null, so a handler from an earlier play
        // does not linger; the receiver is likewise cleared below when none applies.
        anim.onFinished = onFinished;
        if (eventReceiver != null && !string.IsNullOrEmpty(callWhenFinished))
        {
            anim.eventReceiver = eventReceiver;
            anim.callWhenFinished = callWhenFinished;
        }
        else
        {
            anim.eventReceiver = null;
        }
    }
}
