using System.Numerics;
using Kvw.Engine;

namespace Kvw.CommonUi;

/// <summary>
/// Keeps a perspective camera at the distance at which the newer toolkit's design area fills its view,
/// widening the design width on screens wider than 16:9 and its height on narrower ones.
/// </summary>
public class PerspectiveCameraTransformer : Behaviour
{
    private const float Wide = 1.7777778f;

    public Camera? camera;
    public WidgetEventCamera? uiCamera;
    public WidgetRoot? uiRoot;
    public float gny;

    /// <summary>The design size widened for the screen's aspect, in whole units.</summary>
    public static (int Width, int Height) FitDesign(float aspect, int mw, int mh)
    {
        if (aspect > Wide)
            mw = (int)(aspect * (mw / Wide));
        if (aspect < Wide)
            mh = (int)(mh / aspect * Wide);
        return (mw, mh);
    }

    /// <summary>The cotangent of half the vertical field of view (degrees).</summary>
    public static float HalfViewCotangent(float fieldOfView) => MathF.Tan((fieldOfView * 0.017453292f * -0.5f) + 1.5707964f);

    /// <summary>The distance at which the design area fills the view.</summary>
    public static float Distance(float screenWidth, float screenHeight, int mw, int mh, float t)
    {
        if (screenHeight / screenWidth < (float)mh / mw)
            return mh / screenHeight * (mh * 0.5f * t / (mw * 0.5f)) * screenWidth * 0.5f;
        return screenHeight / screenWidth * mw * t * 0.5f;
    }

    public void UpdateCamera2()
    {
        if (camera == null || uiCamera == null || uiRoot == null)
            return;
        float sw = Screen.Width;
        float sh = Screen.Height;
        var (mw, mh) = FitDesign(sw / sh, uiRoot.ManualWidth, uiRoot.ManualHeight);
        var g = Distance(sw, sh, mw, mh, HalfViewCotangent(camera.FieldOfView));
        if (g == gny)
            return;
        gny = g;
        Transform.LocalPosition = new Vector3(0f, 0f, g);
        uiCamera.Transform.LocalPosition = new Vector3(0f, 0f, -g);
    }

    protected override void OnUpdate() => UpdateCamera2();
}
