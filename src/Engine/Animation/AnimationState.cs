namespace Kvw.Engine;

/// <summary>One clip's playback on one animation component: its time, speed and wrap mode, and whether it plays.</summary>
[Serializable]
public sealed class AnimationState
{
    private Animation owner = null!;
    private AnimationClip clip = null!;
    private string name = string.Empty;

    // Resolved targets per curve of the clip; found again when missing or destroyed. Made with the state and
    // copied with it (references into the copied tree follow it), so a copy's first step finds them made.
    private Transform?[]? targets;

    private Component?[]? components;

    private AnimationState()
    {
    }

    internal AnimationState(Animation owner, AnimationClip clip, string name)
    {
        this.owner = owner;
        this.clip = clip;
        this.name = name;
        targets = new Transform?[clip.Bindings.Count];
        components = new Component?[clip.Bindings.Count];
    }

    public string Name => name;

    public AnimationClip Clip => clip;

    // Kept in double: a clip of n frames' length ends on its n-th frame, not one later by rounding.
    private double time;

    /// <summary>Seconds into the clip; past its end while looping.</summary>
    public float Time
    {
        get => (float)time;
        set => time = value;
    }

    /// <summary>1 plays forward at the clock's rate, 0 holds, below 0 plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Default takes the clip's mode, then the animation component's.</summary>
    public WrapMode WrapMode { get; set; }

    /// <summary>Whether the state is playing (its time advances while its component is enabled).</summary>
    public bool Enabled { get; set; }

    public float Length => clip.Length;

    /// <summary>Time as a fraction of the length (0 for a clip of no length).</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0f;
        set => Time = value * Length;
    }

    internal WrapMode EffectiveWrapMode
    {
        get
        {
            var mode = WrapMode != WrapMode.Default ? WrapMode : clip.WrapMode != WrapMode.Default ? clip.WrapMode : owner.WrapMode;
            return mode == WrapMode.Default ? WrapMode.Once : mode;
        }
    }

    /// <summary>Moves the time on by seconds × speed; a state that plays once and reaches its end shows the end pose and stops.</summary>
    internal void Advance(float seconds)
    {
        var from = time;
        time += (double)seconds * Speed;
        var length = Length;
        var mode = EffectiveWrapMode;
        const double Tolerance = 1e-6;
        if (mode == WrapMode.Once && ((Speed > 0 && time >= length - Tolerance) || (Speed < 0 && time <= Tolerance)))
        {
            Apply(Speed > 0 ? length : 0f);
            Enabled = false;
            time = 0;
            FireEvents(from, Speed > 0 ? length : 0, mode, length);
            return;
        }
        Apply(PoseTime(mode, length));
        FireEvents(from, time, mode, length);
    }

    // Events whose time the step passed, in the order it passed them: (from, to] forwards, [to, from)
    // backwards; an event at 0 also fires on the first step from the start.
    private void FireEvents(double from, double to, WrapMode mode, float length)
    {
        var events = clip.Events;
        if (events.Count == 0 || from == to)
            return;
        var forward = to > from;
        if (!((mode is WrapMode.Loop or WrapMode.PingPong) && length > 0))
        {
            FireLap(events, 0, from, to, forward);
            return;
        }
        // A looping clip passes each event once per lap within the step.
        var first = Math.Floor(Math.Min(from, to) / length);
        var last = Math.Floor(Math.Max(from, to) / length);
        for (var n = 0; n <= last - first; n++)
            FireLap(events, (forward ? first + n : last - n) * length, from, to, forward);
    }

    private void FireLap(IReadOnlyList<AnimationEvent> events, double offset, double from, double to, bool forward)
    {
        for (var k = 0; k < events.Count; k++)
        {
            var e = events[forward ? k : events.Count - 1 - k];
            var at = offset + e.time;
            var passed = forward ? (at > from || (at == 0 && from == 0)) && at <= to : at < from && at >= to;
            if (passed)
                Fire(e);
        }
    }

    private void Fire(AnimationEvent e)
    {
        if (owner.IsDestroyed)
            return;
        owner.Owner.SendAnimationEvent(e);
    }

    /// <summary>Applies the pose at the current time.</summary>
    internal void Sample() => Apply(PoseTime(EffectiveWrapMode, Length));

    private float PoseTime(WrapMode mode, float length)
    {
        if (length <= 0)
            return 0f;
        switch (mode)
        {
            case WrapMode.Loop:
                var t = Time % length;
                return t < 0 ? t + length : t;
            case WrapMode.PingPong:
                var p = Time % (2 * length);
                if (p < 0)
                    p += 2 * length;
                return p <= length ? p : (2 * length) - p;
            default:
                return Math.Clamp(Time, 0f, length);
        }
    }

    private void Apply(float time)
    {
        var bindings = clip.Bindings;
        if (targets is null || targets.Length != bindings.Count)
        {
            targets = new Transform?[bindings.Count];
            components = new Component?[bindings.Count];
        }
        for (var i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            var target = targets[i];
            if (target is null || target.IsDestroyed)
            {
                target = targets[i] = Animation.FindPath(owner.Transform, b.Path);
                components![i] = null;
                if (target is null)
                    continue;
            }
            var value = b.Curve.Evaluate(time);
            try
            {
                if (b.ObjectSetter is not null)
                {
                    b.ObjectSetter(target.Owner, value);
                    continue;
                }
                var c = components![i];
                if (c is null || c.IsDestroyed)
                    c = components[i] = target.Owner.GetComponent(b.ComponentType!);
                if (c is not null)
                    b.MemberSetter!(c, value);
            }
            catch (Exception e)
            {
                PlatformLog.Exception(e, owner);
            }
        }
    }
}
