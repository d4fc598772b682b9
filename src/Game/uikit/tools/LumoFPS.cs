using System.Globalization;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Shows the frames of the last full second and the real screen size on two labels.</summary>
public class LumoFPS : Behaviour
{
    public float mFPS;
    public float mFPS1s;
    public int mFrameCount;
    public float mFPS1sCheckTime;
    public Lumo2UILabel? FPSObject;
    public Lumo2UILabel? WHObject;

    protected override void OnAwake()
    {
        if (FPSObject != null)
            FPSObject.text = "fps ave(1sec) = 0";
        if (WHObject != null)
            WHObject.text = string.Format(CultureInfo.InvariantCulture, "Screen W H = {0} {1}", Lumo2Screen.RealWidth, Lumo2Screen.RealHeight);
    }

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        mFPS = dt > 0f ? 1f / dt : 0f;
        mFrameCount++;
        var now = Time.Elapsed;
        if (now <= mFPS1sCheckTime)
            return;
        mFPS1s = mFrameCount;
        mFrameCount = 0;
        mFPS1sCheckTime = now + 1f;
        // One text a second: a debug display, not the play loop.
        if (FPSObject != null)
            FPSObject.text = string.Format(CultureInfo.InvariantCulture, "fps ave(1sec) = {0}", mFPS1s);
    }
}
