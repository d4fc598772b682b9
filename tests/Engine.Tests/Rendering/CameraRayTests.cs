using System.Numerics;

namespace Kvw.Engine.Tests.Rendering;

public class CameraRayTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Screen_rays_start_on_the_near_plane_and_meet_what_the_screen_point_shows()
    {
        using var host = new HeadlessHost();
        Screen.SetSize(1280, 720);
        var o = new SceneObject("cam");
        o.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 360;
        cam.NearClipPlane = 1;

        // Orthographic: the top-right corner of the screen is (640, 360) in world units.
        var ray = cam.ScreenPointToRay(new Vector3(1280, 720, 0));
        Near(new Vector3(640, 360, -9), ray.Origin);
        Near(Vector3.UnitZ, ray.Direction);

        // Turned half a turn about y, the camera looks down -z and its right is world -x.
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        ray = cam.ScreenPointToRay(new Vector3(1280, 360, 0));
        Near(new Vector3(-640, 0, -11), ray.Origin);
        Near(-Vector3.UnitZ, ray.Direction);

        // Perspective: the ray through a point runs through the camera's position and that point's world place.
        o.Transform.LocalRotation = Quaternion.Identity;
        cam.Orthographic = false;
        var world = cam.ScreenToWorldPoint(new Vector3(900, 100, 50));
        ray = cam.ScreenPointToRay(new Vector3(900, 100, 0));
        Near(Vector3.Normalize(world - o.Transform.Position), ray.Direction);
        Assert.Equal(-9f, ray.Origin.Z, 3);
        Near(world, ray.GetPoint(Vector3.Distance(world, ray.Origin)));
    }
}
