using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// Base of the moving components: measures the real time between frames, whatever the time scale, and
/// hands it out in whole milliseconds, carrying the rest over so the handed-out deltas add up to the real
/// elapsed time.
/// </summary>
public class Lumo2IgnoreTimeScale : Behaviour
{
    protected float mTimeStart;
    protected float mTimeDelta;
    protected float mActual;
    protected bool mTimeStarted;

    /// <summary>The last delta handed out, in seconds (a whole number of milliseconds).</summary>
    public float realTimeDelta => mTimeDelta;

    /// <summary>Restarts the measurement; subclasses that override it call it first.</summary>
    protected override void OnEnabled()
    {
        mTimeStarted = true;
        mTimeDelta = 0f;
        mTimeStart = Time.RealElapsed;
    }

    /// <summary>Measures the real time since the last call and returns the whole milliseconds of it, in seconds.</summary>
    protected float UpdateRealTimeDelta()
    {
        if (!mTimeStarted)
        {
            mTimeStarted = true;
            mTimeStart = Time.RealElapsed;
            mTimeDelta = 0f;
            return 0f;
        }
        var now = Time.RealElapsed;
        // A clock stepping back adds nothing.
        mActual += MathF.Max(0f, now - mTimeStart);
        mTimeDelta = MathF.Round(mActual * 1000f, MidpointRounding.ToEven) * 0.001f;
        mActual -= mTimeDelta;
        mTimeStart = now;
        return mTimeDelta;
    }
}
