/*
 * Starts the tweens of one group and can hide their target once they are done. Play wakes the
 * target if allowed, gathers its tweens into mTweens and starts those of the group. OnUpdate then
 * polls mTweens until the tweens stop, and clears it so that the check ends until the next Play.
 */
using Kvw.Engine;
using Kvw.Uikit.Lumo2AnimationOrTween;

namespace Kvw.Uikit;

/// <summary>Plays the tweens of one group on a target when its trigger message arrives.</summary>
public class Lumo2UIButtonTween : Lumo2UITriggeredPlayer
{
    public SceneObject? tweenTarget;
    public int tweenGroup;
    public Direction playDirection = Direction.Forward;
    public bool resetOnPlay;
    public EnableCondition ifDisabledOnPlay = EnableCondition.DoNothing;
    public DisableCondition disableWhenFinished = DisableCondition.DoNotDisable;
    public bool includeChildren;
    public SceneObject? eventReceiver;
    public string? callWhenFinished;
    public Lumo2UITweener.OnFinished? onFinished;
    protected Lumo2UITweener[]? mTweens;

    protected override void OnStart()
    {
        base.OnStart();
        if (tweenTarget == null)
            tweenTarget = Owner;
    }

    protected override void OnTriggered(bool forward) => Play(forward);

    public void Play(bool forward)
    {
        var go = tweenTarget == null ? Owner : tweenTarget;
        if (!Lumo2Tools.GetActive(go))
        {
            // An inactive target is played only under EnableThenPlay; it is activated before the
            // tweens are gathered.
            if (ifDisabledOnPlay != EnableCondition.EnableThenPlay)
                return;
            Lumo2Tools.SetActive(go, true);
        }
        mTweens = includeChildren ? go.GetComponentsInChildren<Lumo2UITweener>() : go.GetComponents<Lumo2UITweener>();
        // With nothing to play, the target counts as finished at once and is hidden here if hiding
        // was asked for.
        if (mTweens.Length == 0)
        {
            if (disableWhenFinished != DisableCondition.DoNotDisable)
                Lumo2Tools.SetActive(go, false);
            return;
        }
        for (var i = 0; i < mTweens.Length; i++)
        {
            var tw = mTweens[i];
            if (tw.tweenGroup != tweenGroup)
                continue;
            if (!Lumo2Tools.GetActive(go))
                Lumo2Tools.SetActive(go, true);
            // Toggle ignores the forward flag. Otherwise Reverse flips it, so Reverse with forward
            // false plays forward.
            if (playDirection == Direction.Toggle)
                tw.Toggle();
            else
                tw.Play(playDirection == Direction.Reverse ? !forward : forward);
            if (resetOnPlay)
                tw.Reset();
            // The delegate is replaced even by null, while the receiver and its message name
            // change only when both are given.
            tw.onFinished = onFinished;
            if (eventReceiver != null && !string.IsNullOrEmpty(callWhenFinished))
            {
                tw.eventReceiver = eventReceiver;
                tw.callWhenFinished = callWhenFinished;
            }
        }
    }

    protected override void OnUpdate()
    {
        if (disableWhenFinished == DisableCondition.DoNotDisable || mTweens == null)
            return;
        var sameDirection = true;
        for (var i = 0; i < mTweens.Length; i++)
        {
            var tw = mTweens[i];
            // One tween still running puts the decision off to a later update.
            if (tw.Enabled)
                return;
            // Both enums are compared by number, so their values must stay in step. A single tween
            // that ended in another direction keeps the target shown.
            if ((int)tw.direction != (int)disableWhenFinished)
                sameDirection = false;
        }
        if (sameDirection && tweenTarget != null)
            Lumo2Tools.SetActive(tweenTarget, false);
        mTweens = null;
    }
}
