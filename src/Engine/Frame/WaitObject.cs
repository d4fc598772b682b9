namespace Kvw.Engine;

/// <summary>
/// A wait the frame loop understands natively (next frame, seconds, end of frame). A routine
/// yields one to be suspended until it is satisfied. Instances hold no progress and may be reused.
/// </summary>
public abstract class WaitObject
{
    private protected WaitObject()
    {
    }

    /// <summary>Resume on the next frame (the same as yielding null).</summary>
    public static readonly WaitObject NextFrame = new WaitNextFrame();

    /// <summary>Resume later in the same frame, after rendering.</summary>
    public static readonly WaitObject EndOfFrame = new WaitEndOfFrame();
}

/// <summary>Resumes on the next frame.</summary>
public sealed class WaitNextFrame : WaitObject
{
}

/// <summary>Resumes in the current frame after rendering.</summary>
public sealed class WaitEndOfFrame : WaitObject
{
}

/// <summary>Resumes on the first frame at or after the given scaled seconds from the yield.</summary>
public sealed class WaitSeconds(float seconds) : WaitObject
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes on the first frame at or after the given unscaled seconds from the yield.</summary>
public sealed class WaitRealSeconds(float seconds) : WaitObject
{
    public float Seconds { get; } = seconds;
}

/// <summary>A wait of our own making: the frame loop polls <see cref="IsDone"/> once per frame.</summary>
public abstract class PolledWait
{
    public abstract bool IsDone { get; }
}

/// <summary>Resumes on the first frame on which the predicate holds.</summary>
public sealed class WaitCondition(Func<bool> predicate) : PolledWait
{
    private readonly Func<bool> predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));

    public override bool IsDone => predicate();
}
