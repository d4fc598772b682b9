using Kvw.Engine;
using Kvw.Uikit.Lumo2AnimationOrTween;

namespace Kvw.Uikit;

/// <summary>
/// Drives one property of its object from <c>from</c> (factor 0) to <c>to</c> (factor 1) over a duration,
/// shaped by an easing method and a play style, after an optional delay, in real time unless told otherwise.
/// </summary>
public abstract class Lumo2UITweener : Lumo2IgnoreTimeScale
{
    public enum Method
    {
        Linear = 0,
        EaseIn = 1,
        EaseOut = 2,
        EaseInOut = 3,
        BounceIn = 4,
        BounceOut = 5,
    }

    public enum Style
    {
        Once = 0,
        Loop = 1,
        PingPong = 2,
    }

    public delegate void OnFinished(Lumo2UITweener tween);

    private const float HalfPi = 1.5707964f;
    private const float TwoPi = 6.2831855f;

    public OnFinished? onFinished;
    public Method method = Method.Linear;
    public Style style = Style.Once;
    public bool ignoreTimeScale = true;
    public float delay;
    public float duration = 1f;
    public bool steeperCurves;
    public int tweenGroup;
    public SceneObject? eventReceiver;
    public string? callWhenFinished;
    protected float mStartTime;

    // Not a number until the rate is first worked out, so a tween placed with a duration of 0 gets its 1000 per second too.
    protected float mDuration = float.NaN;
    protected float mAmountPerDelta = 1f;
    protected float mFactor;

    /// <summary>Factor change per second; its sign is the direction of play. Worked out again when the duration changed.</summary>
    public float amountPerDelta
    {
        get
        {
            if (!(mDuration == duration))
            {
                mDuration = duration;
                mAmountPerDelta = MathF.Abs(duration > 0f ? 1f / duration : 1000f);
            }
            return mAmountPerDelta;
        }
    }

    public float tweenFactor => mFactor;

    public Direction direction => mAmountPerDelta < 0f ? Direction.Reverse : Direction.Forward;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        mStartTime = Time.RealElapsed + delay;
    }

    protected override void OnStart()
    {
        mStartTime = Time.RealElapsed + delay;
        Step();
    }

    protected override void OnUpdate() => Step();

    private void Step()
    {
        var delta = ignoreTimeScale ? UpdateRealTimeDelta() : Time.DeltaTime;
        if (Time.RealElapsed < mStartTime)
            return;
        mFactor += delta * amountPerDelta;
        if (style == Style.Loop)
        {
            // A loop played in reverse is not wrapped.
            if (mFactor > 1f)
                mFactor -= MathF.Floor(mFactor);
        }
        else if (style == Style.PingPong)
        {
            if (mFactor > 1f)
            {
                mFactor = 1f - (mFactor - MathF.Floor(mFactor));
                mAmountPerDelta = -mAmountPerDelta;
            }
            else if (mFactor < 0f)
            {
                mFactor = -mFactor;
                mFactor -= MathF.Floor(mFactor);
                mAmountPerDelta = -mAmountPerDelta;
            }
        }
        if (style == Style.Once && (mFactor > 1f || mFactor < 0f))
        {
            mFactor = Math.Clamp(mFactor, 0f, 1f);
            Sample(mFactor, true);
            onFinished?.Invoke(this);
            if (eventReceiver != null && !string.IsNullOrEmpty(callWhenFinished))
                eventReceiver.SendMessage(callWhenFinished, this);
            // A callback that reversed or restarted the tween keeps it running.
            if ((mFactor == 1f && mAmountPerDelta > 0f) || (mFactor == 0f && mAmountPerDelta < 0f))
                Enabled = false;
        }
        else
        {
            Sample(mFactor, false);
        }
    }

    /// <summary>Eases the factor by the method and applies it.</summary>
    public void Sample(float factor, bool isFinished)
    {
        var val = Math.Clamp(factor, 0f, 1f);
        switch (method)
        {
            case Method.EaseIn:
                val = steeperCurves ? val * val : 1f - MathF.Sin(HalfPi * (1f - val));
                break;
            case Method.EaseOut:
                val = steeperCurves ? 1f - ((1f - val) * (1f - val)) : MathF.Sin(HalfPi * val);
                break;
            case Method.EaseInOut:
                if (steeperCurves)
                {
                    var w = (val * 2f) - 1f;
                    var sign = w >= 0f ? 1f : -1f;
                    w = 1f - MathF.Abs(w);
                    val = (sign * (1f - (w * w)) * 0.5f) + 0.5f;
                }
                else
                {
                    val -= MathF.Sin(TwoPi * val) / TwoPi;
                }
                break;
            case Method.BounceIn:
                val = BounceLogic(val);
                break;
            case Method.BounceOut:
                val = 1f - BounceLogic(1f - val);
                break;
        }
        OnUpdate(val, isFinished);
    }

    private static float BounceLogic(float val)
    {
        const float k = 7.5625f;
        if (val < 0.363636f)
            return k * val * val;
        if (val < 0.727272f)
        {
            val -= 0.545454f;
            return (k * val * val) + 0.75f;
        }
        if (val < 0.90909f)
        {
            val -= 0.818181f;
            return (k * val * val) + 0.9375f;
        }
        val -= 0.9545454f;
        return (k * val * val) + 0.984375f;
    }

    /// <summary>Plays toward <c>to</c> (forward) or toward <c>from</c>.</summary>
    public void Play(bool forward)
    {
        mAmountPerDelta = MathF.Abs(amountPerDelta);
        if (!forward)
            mAmountPerDelta = -mAmountPerDelta;
        Enabled = true;
    }

    /// <summary>Jumps to the start of the current direction; the enabled state stays as it is.</summary>
    public void Reset()
    {
        mFactor = mAmountPerDelta < 0f ? 1f : 0f;
        Sample(mFactor, false);
    }

    /// <summary>Reverses the direction once the factor has moved, else plays forward.</summary>
    public void Toggle()
    {
        mAmountPerDelta = mFactor > 0f ? -amountPerDelta : MathF.Abs(amountPerDelta);
        Enabled = true;
    }

    /// <summary>Applies the eased factor to the property.</summary>
    protected abstract void OnUpdate(float factor, bool isFinished);

    /// <summary>The tween of that type on the object (added when missing), started from factor 0 over the duration.</summary>
    public static T Begin<T>(SceneObject go, float duration)
        where T : Lumo2UITweener, new()
    {
        ArgumentNullException.ThrowIfNull(go);
        var comp = go.GetComponent<T>() ?? go.AddComponent<T>();
        comp.duration = duration;
        comp.mFactor = 0f;
        comp.mAmountPerDelta = MathF.Abs(comp.mAmountPerDelta);
        comp.style = Style.Once;
        comp.eventReceiver = null;
        comp.callWhenFinished = null;
        comp.onFinished = null;
        comp.Enabled = true;
        return comp;
    }

    /// <summary>After a tween's own Begin: with no duration the property takes the end value now, without notices.</summary>
    protected static T Finish<T>(T comp, float duration)
        where T : Lumo2UITweener
    {
        if (duration <= 0f)
        {
            comp.Sample(1f, true);
            comp.Enabled = false;
        }
        return comp;
    }
}
