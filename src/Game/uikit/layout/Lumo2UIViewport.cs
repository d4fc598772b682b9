/*
 * Projects both markers through sourceCamera after the frame's updates and turns them into this
 * camera's viewport and orthographic size, doing nothing while a reference is missing.
 */
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Makes its camera render only into the screen rectangle spanned by two markers seen through another camera.</summary>
public class Lumo2UIViewport : Behaviour
{
    public Camera? sourceCamera;
    public Transform? topLeft;
    public Transform? bottomRight;
    public float fullSize = 1f;

    private Camera? mCam;

    protected override void OnStart()
    {
        mCam = GetComponent<Camera>();
        if (sourceCamera == null)
            sourceCamera = Camera.Main;
    }

    protected override void OnLateUpdate()
    {
        if (sourceCamera == null || topLeft == null || bottomRight == null || mCam == null)
            return;
        var tl = sourceCamera.WorldToScreenPoint(topLeft.Position);
        var br = sourceCamera.WorldToScreenPoint(bottomRight.Position);
        float w = Lumo2Screen.RealWidth;
        float h = Lumo2Screen.RealHeight;
        // Fractions of the screen with Y upward, so the bottom edge comes from br: on 1000 x 500,
        // corners (100, 400) and (600, 150) give (0.1, 0.3, 0.5, 0.5).
        var rect = new Rect(tl.X / w, br.Y / h, (br.X - tl.X) / w, (tl.Y - br.Y) / h);
        if (mCam.Rect != rect)
            mCam.Rect = rect;
        // Shrinking the view with the rectangle keeps the on-screen scale: at half the screen
        // height, half of fullSize.
        var size = fullSize * rect.Height;
        if (mCam.OrthographicSize != size)
            mCam.OrthographicSize = size;
    }
}
