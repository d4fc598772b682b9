namespace Kvw.Engine;

/// <summary>
/// The stick of a game controller in one world: a horizontal and a vertical axis from −1 to 1 (right
/// and up positive), held until changed. Code feeds it; a change is seen from the next frame on. Its
/// buttons are key codes of the <see cref="Keyboard"/>. Main thread only.
/// </summary>
public sealed class Joystick
{
    private readonly FrameClock clock;
    private float pendingHorizontal;
    private float pendingVertical;
    private float horizontal;
    private float vertical;
    private int appliedFrame = -1;

    public Joystick(FrameClock clock)
    {
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    /// <summary>The controller of the current world, made on first use.</summary>
    public static Joystick Current => For(SceneWorld.Current);

    public static Joystick For(SceneWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var stick = world.GetShared<Joystick>();
        if (stick is null)
        {
            stick = new Joystick(world.Clock);
            world.SetShared(stick);
        }
        return stick;
    }

    /// <summary>Tilts the stick; values are clamped to −1..1, a value that is not a number counts as 0.</summary>
    public void Tilt(float horizontal, float vertical)
    {
        pendingHorizontal = Clamp(horizontal);
        pendingVertical = Clamp(vertical);
    }

    public float Horizontal
    {
        get
        {
            Advance();
            return horizontal;
        }
    }

    public float Vertical
    {
        get
        {
            Advance();
            return vertical;
        }
    }

    private void Advance()
    {
        var frame = clock.FrameCount;
        if (frame == appliedFrame)
            return;
        appliedFrame = frame;
        horizontal = pendingHorizontal;
        vertical = pendingVertical;
    }

    private static float Clamp(float v) => float.IsNaN(v) ? 0 : Math.Clamp(v, -1f, 1f);
}
