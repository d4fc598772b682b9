using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Keeps its camera orthographic with half the pixel height of its viewport as size, so one unit is one pixel.</summary>
public class Lumo2UIOrthoCamera : Behaviour
{
    private Camera? mCam;
    private Transform? mTrans;

    protected override void OnStart()
    {
        mCam = GetComponent<Camera>();
        mTrans = Transform;
        if (mCam != null)
            mCam.Orthographic = true;
    }

    protected override void OnUpdate()
    {
        if (mCam == null || mTrans == null)
            return;
        var rect = mCam.Rect;
        float h = Lumo2Screen.RealHeight;
        var size = ((rect.YMax * h) - (rect.YMin * h)) * 0.5f * mTrans.LossyScale.Y;
        if (!Approximately(size, mCam.OrthographicSize))
            mCam.OrthographicSize = size;
    }

    /// <summary>Equal within a millionth of the larger magnitude, or within a few of the smallest floats.</summary>
    internal static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
