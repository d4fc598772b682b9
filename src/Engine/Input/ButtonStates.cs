namespace Kvw.Engine;

/// <summary>
/// Held, down and up states of a set of numbered buttons, fed by code and seen per frame: changes fed
/// between two frames become visible together at the first read of the next frame; a button's second
/// change in one batch waits a frame, so a press and release before the game looked is still seen.
/// </summary>
internal sealed class ButtonStates
{
    private readonly FrameClock clock;
    private readonly bool[] down;
    private readonly bool[] wasDown;
    private readonly bool[] changed;
    private readonly List<(int Button, bool Down)> pending = new(16);
    private readonly List<(int Button, bool Down)> batch = new(16);
    private int appliedFrame = -1;
    private int heldCount;

    public ButtonStates(FrameClock clock, int size)
    {
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        down = new bool[size];
        wasDown = new bool[size];
        changed = new bool[size];
    }

    public void Feed(int button, bool isDown) => pending.Add((button, isDown));

    public bool Held(int button)
    {
        Advance();
        return down[button];
    }

    public bool Down(int button)
    {
        Advance();
        return down[button] && !wasDown[button];
    }

    public bool Up(int button)
    {
        Advance();
        return !down[button] && wasDown[button];
    }

    /// <summary>Whether any button is held in this frame.</summary>
    public bool AnyHeld
    {
        get
        {
            Advance();
            return heldCount > 0;
        }
    }

    /// <summary>Applies the fed changes once per frame; true when this call moved to a new frame.</summary>
    public bool Advance()
    {
        var frame = clock.FrameCount;
        if (frame == appliedFrame)
            return false;
        appliedFrame = frame;
        Array.Copy(down, wasDown, down.Length);
        if (pending.Count == 0)
            return true;
        batch.AddRange(pending);
        pending.Clear();
        Array.Clear(changed);
        for (var i = 0; i < batch.Count; i++)
        {
            var (b, isDown) = batch[i];
            if (changed[b])
            {
                pending.Add(batch[i]);
                continue;
            }
            if (down[b] == isDown)
                continue;
            down[b] = isDown;
            changed[b] = true;
            heldCount += isDown ? 1 : -1;
        }
        batch.Clear();
        return true;
    }
}
