/*
 * Drives the states of an Animation by hand, with real-time deltas from the base class. The static
 * Play overloads find or add the component on the animation's object, reset its callbacks and hand
 * over to the private Play, which settles direction, speeds and start times. OnUpdate then moves
 * the states, samples the pose and, once no state has room left, switches itself off, notifies and
 * may deactivate the object. The last direction links these steps: it resolves Toggle, guides
 * Reset and decides the deactivation.
 */
using Kvw.Engine;
using Kvw.Uikit.Lumo2AnimationOrTween;

namespace Kvw.Uikit;

/// <summary>
/// Plays an object's keyframe clips in real time, forward or backward, in place of the animation component
/// (which it disables), and tells once per play when the clips have run out.
/// </summary>
public class Lumo2ActiveAnimation : Lumo2IgnoreTimeScale
{
    public delegate void OnFinished(Lumo2ActiveAnimation anim);

    public OnFinished? onFinished;
    public SceneObject? eventReceiver;
    public string? callWhenFinished;
    protected Animation? mAnim;
    /// <summary>
    /// Toggle here means nothing has played yet: the first toggled play then goes forward, and
    /// Reset leaves the times alone.
    /// </summary>
    protected Direction mLastDirection = Direction.Toggle;

    // Holds a DisableCondition value: the direction whose finish deactivates the object; 0 never.
    protected Direction mDisableDirection;
    protected bool mNotify;

    /// <summary>Plays the clip (or the default clip) of the animation in a direction; none when nothing plays.</summary>
    public static Lumo2ActiveAnimation? Play(Animation? animation, string? clipName, Direction playDirection, EnableCondition enableBeforePlay, DisableCondition disableCondition)
    {
        if (animation == null)
            return null;
        var go = animation.Owner;
        if (!Lumo2Tools.GetActive(go))
        {
            // An inactive object is played only with EnableThenPlay; otherwise the caller gets
            // null and nothing has changed.
            if (enableBeforePlay != EnableCondition.EnableThenPlay)
                return null;
            Lumo2Tools.SetActive(go, true);
            var panels = go.GetComponentsInChildren<Lumo2UIPanel>();
            for (var i = 0; i < panels.Length; i++)
                panels[i].Refresh();
        }
        var anim = go.GetComponent<Lumo2ActiveAnimation>() ?? go.AddComponent<Lumo2ActiveAnimation>();
        anim.mDisableDirection = (Direction)(int)disableCondition;
        // The component is reused between plays, so callbacks of the previous play are dropped
        // here. Callers attach theirs to the returned object, after Play.
        anim.eventReceiver = null;
        anim.callWhenFinished = null;
        anim.onFinished = null;
        anim.mAnim = animation;
        anim.Play(clipName, playDirection);
        return anim;
    }

    public static Lumo2ActiveAnimation? Play(Animation? animation, string? clipName, Direction playDirection) =>
        Play(animation, clipName, playDirection, EnableCondition.DoNothing, DisableCondition.DoNotDisable);

    public static Lumo2ActiveAnimation? Play(Animation? animation, Direction playDirection) =>
        Play(animation, null, playDirection, EnableCondition.DoNothing, DisableCondition.DoNotDisable);

    /// <summary>Puts the clips at the start of the last direction of play.</summary>
    public void Reset()
    {
        if (mAnim == null)
            return;
        var states = mAnim.States;
        for (var i = 0; i < states.Count; i++)
        {
            // Only the times change; the pose follows at the next Sample.
            var state = states[i];
            if (mLastDirection == Direction.Reverse)
                state.Time = state.Length;
            else if (mLastDirection == Direction.Forward)
                state.Time = 0f;
        }
    }

    private void Play(string? clipName, Direction playDirection)
    {
        if (mAnim == null)
            return;
        Enabled = true;
        // The animation no longer advances its own time; this component does.
        mAnim.Enabled = false;
        // Resolved before the speeds are set, because Toggle is 0 and would multiply them to a
        // standstill.
        if (playDirection == Direction.Toggle)
            playDirection = mLastDirection != Direction.Forward ? Direction.Forward : Direction.Reverse;
        var noName = string.IsNullOrEmpty(clipName);
        if (noName)
        {
            if (!mAnim.IsPlaying)
                mAnim.Play();
        }
        else if (!mAnim.IsPlayingClip(clipName!))
        {
            mAnim.Play(clipName!);
        }
        var states = mAnim.States;
        for (var i = 0; i < states.Count; i++)
        {
            var state = states[i];
            if (!noName && state.Name != clipName)
                continue;
            // The absolute value drops the sign of an earlier play: a speed of -2 played forward
            // becomes 2.
            state.Speed = MathF.Abs(state.Speed) * (float)playDirection;
            // Only a state resting at the far end is rewound. With a length of 2, a forward play
            // from 2 restarts at 0, while one from 1.2 goes on from there, so a play can be
            // reversed midway.
            if (playDirection == Direction.Forward && state.Time == state.Length)
                state.Time = 0f;
            else if (playDirection == Direction.Reverse && state.Time == 0f)
                state.Time = state.Length;
        }
        mLastDirection = playDirection;
        mNotify = true;
        mAnim.Sample();
    }

    protected override void OnUpdate()
    {
        var delta = UpdateRealTimeDelta();
        // A zero delta must not reach the loop: its movement is not negative, so a reverse play
        // still standing at its full length would take the forward branch and count as finished.
        if (delta == 0f)
            return;
        if (mAnim == null)
        {
            Enabled = false;
            return;
        }
        var playing = false;
        var states = mAnim.States;
        for (var i = 0; i < states.Count; i++)
        {
            var state = states[i];
            var movement = delta * state.Speed;
            // Overshoot is clamped below: length 1, time 0.99, speed 1 and delta 0.016 give 1.006,
            // which is set to 1 and no longer counts as playing.
            state.Time += movement;
            if (movement < 0f)
            {
                if (state.Time > 0f)
                    playing = true;
                else
                    state.Time = 0f;
            }
            else if (state.Time < state.Length)
            {
                playing = true;
            }
            else
            {
                state.Time = state.Length;
            }
        }
        mAnim.Sample();
        if (playing)
            return;
        // Switched off and mNotify cleared before the callbacks run, so a callback that starts
        // another play leaves the component enabled with its own notification pending.
        Enabled = false;
        if (!mNotify)
            return;
        mNotify = false;
        onFinished?.Invoke(this);
        if (eventReceiver != null && !string.IsNullOrEmpty(callWhenFinished))
            eventReceiver.SendMessage(callWhenFinished, this);
        if (mDisableDirection != 0 && mLastDirection == mDisableDirection)
            Lumo2Tools.SetActive(Owner, false);
    }
}
