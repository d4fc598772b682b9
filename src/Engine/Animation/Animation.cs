namespace Kvw.Engine;

/// <summary>
/// Plays named clips on its object and the objects below it. Each clip has a state (time, speed,
/// wrap mode); playing states advance on the frame clock (or the unscaled clock) after the updates
/// and routines of a frame, before the late updates, and their poses are applied then. A disabled
/// component keeps its states as they are: they neither advance nor apply until enabled or sampled.
/// </summary>
public sealed class Animation : Behaviour
{
    private readonly List<AnimationState> states = [];
    private readonly List<string> queued = [];
    private AnimationClip? clip;

    [NonSerialized]
    private bool listed;

    /// <summary>The default clip; setting one adds its state when the component has none of that name.</summary>
    public AnimationClip? Clip
    {
        get => clip;
        set
        {
            clip = value;
            if (value is not null && GetState(value.Name) is null)
                AddClip(value, value.Name);
        }
    }

    /// <summary>Plays the default clip from the start whenever the component becomes enabled.</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>The wrap mode of states whose clip and own mode are Default.</summary>
    public WrapMode WrapMode { get; set; }

    /// <summary>Advance by unscaled time, so a paused game clock does not hold the animation.</summary>
    public bool UseUnscaledTime { get; set; }

    public IReadOnlyList<AnimationState> States => states;

    public int ClipCount => states.Count;

    /// <summary>Whether any state is playing.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var s in states)
            {
                if (s.Enabled)
                    return true;
            }
            return false;
        }
    }

    /// <summary>The state of that name, or null.</summary>
    public AnimationState? this[string name] => GetState(name);

    public AnimationState? GetState(string name)
    {
        foreach (var s in states)
        {
            if (s.Name == name)
                return s;
        }
        return null;
    }

    public AnimationClip? GetClip(string name) => GetState(name)?.Clip;

    /// <summary>Adds a clip under a name; a state of that name is replaced.</summary>
    public AnimationState AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(name);
        RemoveClip(name);
        var state = new AnimationState(this, clip, name);
        states.Add(state);
        return state;
    }

    public void RemoveClip(string name)
    {
        for (var i = states.Count - 1; i >= 0; i--)
        {
            if (states[i].Name == name)
                states.RemoveAt(i);
        }
    }

    public bool IsPlayingClip(string name) => GetState(name)?.Enabled ?? false;

    /// <summary>Plays the default clip; false without one.</summary>
    public bool Play() => clip is not null && Play(clip.Name);

    /// <summary>
    /// Plays the named state and stops the others; a state already playing goes on from where it is.
    /// False when there is no state of that name.
    /// </summary>
    public bool Play(string name)
    {
        var state = GetState(name);
        if (state is null)
            return false;
        foreach (var s in states)
        {
            if (!ReferenceEquals(s, state) && s.Enabled)
            {
                s.Enabled = false;
                s.Time = 0f;
            }
        }
        state.Enabled = true;
        return true;
    }

    /// <summary>
    /// Plays the named state from its start once nothing plays any more: at once when nothing does, else
    /// after the states playing now and the ones queued before it. False when there is no state of that name.
    /// </summary>
    public bool PlayQueued(string name)
    {
        var state = GetState(name);
        if (state is null)
            return false;
        if (!IsPlaying && queued.Count == 0)
        {
            state.Time = 0f;
            return Play(name);
        }
        queued.Add(name);
        return true;
    }

    /// <summary>Names waiting to play, first next.</summary>
    public IReadOnlyList<string> Queued => queued;

    /// <summary>Stops every state, rewinds it and drops the queue; the pose stays as last applied.</summary>
    public void Stop()
    {
        queued.Clear();
        foreach (var s in states)
        {
            s.Enabled = false;
            s.Time = 0f;
        }
    }

    public void Stop(string name)
    {
        var s = GetState(name);
        if (s is null)
            return;
        s.Enabled = false;
        s.Time = 0f;
    }

    /// <summary>Puts every state back to time 0, playing or not.</summary>
    public void Rewind()
    {
        foreach (var s in states)
            s.Time = 0f;
    }

    public void Rewind(string name)
    {
        if (GetState(name) is { } s)
            s.Time = 0f;
    }

    /// <summary>Applies the pose of every playing state at its current time, now.</summary>
    public void Sample()
    {
        foreach (var s in states)
        {
            if (s.Enabled)
                s.Sample();
        }
    }

    /// <summary>The frame's step: playing states advance and apply their poses.</summary>
    internal void Step()
    {
        var seconds = UseUnscaledTime ? World.Clock.UnscaledDeltaTime : World.Clock.DeltaTime;
        // A state's setter may play or stop others; walk by index over the states there are now.
        for (var i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (s.Enabled)
                s.Advance(seconds);
        }
        // The next queued clip starts in the frame the last one ended; one removed meanwhile is passed over.
        while (queued.Count > 0 && !IsPlaying)
        {
            var next = GetState(queued[0]);
            queued.RemoveAt(0);
            if (next is null)
                continue;
            next.Time = 0f;
            Play(next.Name);
            next.Sample();
        }
    }

    /// <summary>A descendant by a path of child names, without allocating; "" is the transform itself.</summary>
    internal static Transform? FindPath(Transform from, string path)
    {
        var t = from;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.Length == 0)
                continue;
            Transform? next = null;
            for (var i = 0; i < t.ChildCount; i++)
            {
                var c = t.GetChild(i);
                if (part.SequenceEqual(c.Owner.Name))
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
                return null;
            t = next;
        }
        return t;
    }

    protected internal override void OnEnabled()
    {
        if (!listed)
        {
            listed = true;
            World.ListAnimation(this);
        }
        if (PlayAutomatically && clip is not null)
        {
            Rewind(clip.Name);
            Play();
        }
    }

    protected internal override void OnDisabled()
    {
        if (listed)
        {
            listed = false;
            World.UnlistAnimation(this);
        }
    }
}
