using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Where the event camera's current touch meets a drag plane, for the controls that follow a finger.</summary>
internal static class DragTouch
{
    /// <summary>
    /// Marks the touch so that a long enough drag cancels its click, then casts its ray at the plane;
    /// false when there is no touch or the ray misses.
    /// </summary>
    public static bool HitOnPlane(Plane plane, out Vector3 hit)
    {
        hit = default;
        var touch = Lumo2UICamera.currentTouch;
        var cam = Lumo2UICamera.currentCamera;
        if (touch == null || cam == null)
            return false;
        touch.clickNotification = Lumo2UICamera.ClickNotification.BasedOnDelta;
        var ray = cam.ScreenPointToRay(new Vector3(touch.pos, 0f));
        return Lumo2Math.RaycastPlane(ray, plane.Normal, plane.Normal * -plane.D, out hit);
    }
}
