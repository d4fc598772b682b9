namespace Kvw.Engine;

/// <summary>
/// The keyboard of one world. Code feeds it key presses and releases; the game reads the keys once per
/// frame through <see cref="Input"/>. Events fed between two frames become visible together in the next
/// frame; a key pressed and released before the game saw it is down for one frame and up in the next.
/// Main thread only.
/// </summary>
public sealed class Keyboard
{
    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;

    private readonly FrameClock clock;
    private readonly bool[] down = new bool[KeyCount];
    private readonly bool[] wasDown = new bool[KeyCount];
    private readonly List<(KeyCode Key, bool Down)> pending = new(16);
    private readonly List<(KeyCode Key, bool Down)> batch = new(16);
    private readonly bool[] changed = new bool[KeyCount];
    private int appliedFrame = -1;

    public Keyboard(FrameClock clock)
    {
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    /// <summary>The keyboard of the current world, made on first use.</summary>
    public static Keyboard Current => For(SceneWorld.Current);

    public static Keyboard For(SceneWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var keyboard = world.GetShared<Keyboard>();
        if (keyboard is null)
        {
            keyboard = new Keyboard(world.Clock);
            world.SetShared(keyboard);
        }
        return keyboard;
    }

    public void Press(KeyCode key) => pending.Add((Check(key), true));

    public void Release(KeyCode key) => pending.Add((Check(key), false));

    /// <summary>The key is held in this frame.</summary>
    public bool GetKey(KeyCode key)
    {
        Advance();
        return down[(int)Check(key)];
    }

    /// <summary>The key went down since the last frame.</summary>
    public bool GetKeyDown(KeyCode key)
    {
        Advance();
        var k = (int)Check(key);
        return down[k] && !wasDown[k];
    }

    /// <summary>The key was let go since the last frame.</summary>
    public bool GetKeyUp(KeyCode key)
    {
        Advance();
        var k = (int)Check(key);
        return !down[k] && wasDown[k];
    }

    private void Advance()
    {
        var frame = clock.FrameCount;
        if (frame == appliedFrame)
            return;
        appliedFrame = frame;
        Array.Copy(down, wasDown, down.Length);
        batch.AddRange(pending);
        pending.Clear();
        Array.Clear(changed);
        for (var i = 0; i < batch.Count; i++)
        {
            var (key, isDown) = batch[i];
            var k = (int)key;
            // A key's second change in one batch waits for the next frame, so the first one is seen.
            if (changed[k])
            {
                pending.Add(batch[i]);
                continue;
            }
            if (down[k] == isDown)
                continue;
            down[k] = isDown;
            changed[k] = true;
        }
        batch.Clear();
    }

    private static KeyCode Check(KeyCode key) =>
        (uint)key < (uint)KeyCount ? key : throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key.");
}
