using System.Numerics;

namespace Kvw.Engine;

/// <summary>
/// The mouse of one world: a pointer position in screen pixels (origin at the bottom-left corner, y up),
/// three buttons (0 left, 1 right, 2 middle) and a scroll wheel. Code feeds it; the game reads it once
/// per frame through <see cref="Input"/>. What is fed between two frames is seen together in the next
/// frame; scrolling counts for that one frame only. Main thread only.
/// </summary>
public sealed class Mouse
{
    public const int ButtonCount = 3;

    private readonly FrameClock clock;
    private readonly ButtonStates buttons;
    private Vector2 pendingPosition;
    private float pendingScroll;
    private Vector2 position;
    private float scroll;
    private int appliedFrame = -1;

    public Mouse(FrameClock clock)
    {
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        buttons = new ButtonStates(clock, ButtonCount);
    }

    /// <summary>The mouse of the current world, made on first use.</summary>
    public static Mouse Current => For(SceneWorld.Current);

    public static Mouse For(SceneWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var mouse = world.GetShared<Mouse>();
        if (mouse is null)
        {
            mouse = new Mouse(world.Clock);
            world.SetShared(mouse);
        }
        return mouse;
    }

    /// <summary>The pointer moves to (x, y).</summary>
    public void MoveTo(float x, float y) => pendingPosition = new Vector2(x, y);

    public void Press(int button) => buttons.Feed(Check(button), true);

    public void Release(int button) => buttons.Feed(Check(button), false);

    /// <summary>The wheel turns; positive is away from the user.</summary>
    public void Scroll(float amount) => pendingScroll += amount;

    public Vector2 Position
    {
        get
        {
            Advance();
            return position;
        }
    }

    /// <summary>How far the wheel turned since the last frame.</summary>
    public float ScrollDelta
    {
        get
        {
            Advance();
            return scroll;
        }
    }

    public bool GetButton(int button)
    {
        var b = Check(button);
        Advance();
        return buttons.Held(b);
    }

    public bool GetButtonDown(int button)
    {
        var b = Check(button);
        Advance();
        return buttons.Down(b);
    }

    public bool GetButtonUp(int button)
    {
        var b = Check(button);
        Advance();
        return buttons.Up(b);
    }

    /// <summary>Whether any button is held in this frame.</summary>
    public bool AnyButton
    {
        get
        {
            Advance();
            return buttons.AnyHeld;
        }
    }

    private void Advance()
    {
        buttons.Advance();
        var frame = clock.FrameCount;
        if (frame == appliedFrame)
            return;
        appliedFrame = frame;
        position = pendingPosition;
        scroll = pendingScroll;
        pendingScroll = 0;
    }

    private static int Check(int button) =>
        (uint)button < ButtonCount ? button : throw new ArgumentOutOfRangeException(nameof(button), button, "A mouse button is 0, 1 or 2.");
}
