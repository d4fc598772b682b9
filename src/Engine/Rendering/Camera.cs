using System.Numerics;

namespace Kvw.Engine;

/// <summary>
/// Looks along its object's forward axis (+z) and draws the renderers whose layer is in its culling
/// mask into its viewport, cameras of lower depth first. Screen coordinates are pixels from the
/// bottom-left corner; viewport coordinates run from 0 to 1 over the camera's rectangle; the z of
/// either is the distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag that marks the main camera's object.</summary>
    public const string MainCameraTag = "MainCamera";

    private float aspect = -1;
    private Rect rect = new(0, 0, 1, 1);

    [ThreadStatic]
    private static Camera? current;

    /// <summary>The camera a render hook is being called for, else null.</summary>
    public static Camera? Current
    {
        get => current;
        internal set => current = value;
    }

    /// <summary>The first enabled camera of the current world whose object is tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in SceneWorld.Current.Rendering.Cameras)
            {
                if (c.Owner.Tag == MainCameraTag)
                    return c;
            }
            return null;
        }
    }

    /// <summary>The enabled cameras of the current world, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => SceneWorld.Current.Rendering.Cameras;

    public static int AllCamerasCount => SceneWorld.Current.Rendering.Cameras.Count;

    public bool Orthographic { get; set; }

    /// <summary>Half the viewport's height in world units, for an orthographic camera.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees, for a perspective camera.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Draw order among cameras: lower first.</summary>
    public float Depth { get; set; }

    /// <summary>Bit n set: objects on layer n are drawn.</summary>
    public int CullingMask { get; set; } = -1;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    /// <summary>Whether the camera fills its viewport with its background colour before it draws (a skybox is drawn so).</summary>
    internal bool ClearsColor => ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox;

    /// <summary>Bit n set: objects on layer n receive pointer events through this camera.</summary>
    public int EventMask { get; set; } = -1;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>Width over height; the viewport's own unless set (a value of 0 or less goes back to that).</summary>
    public float Aspect
    {
        get
        {
            if (aspect > 0)
                return aspect;
            var p = PixelRect;
            return p.Height > 0 ? p.Width / p.Height : 1f;
        }
        set => aspect = value;
    }

    /// <summary>The viewport as fractions of the target, clamped to 0..1.</summary>
    public Rect Rect
    {
        get => rect;
        set
        {
            var x0 = Math.Clamp(value.XMin, 0f, 1f);
            var y0 = Math.Clamp(value.YMin, 0f, 1f);
            var x1 = Math.Clamp(value.XMax, 0f, 1f);
            var y1 = Math.Clamp(value.YMax, 0f, 1f);
            rect = Rect.MinMax(x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
        }
    }

    /// <summary>The viewport in pixels of the target (the screen, or a capture's size while it draws).</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = SceneRenderer.TargetSize;
            return new Rect(rect.X * w, rect.Y * h, rect.Width * w, rect.Height * h);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);

    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    public void ResetAspect() => aspect = -1;

    /// <summary>World to camera space: origin at the camera, +z forward, scale ignored.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var m = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(m, out var inverse) ? inverse : Matrix4x4.Identity;
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 world) => CameraToViewport(Vector3.Transform(world, WorldToCameraMatrix));

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var view = WorldToCameraMatrix;
        Matrix4x4.Invert(view, out var toWorld);
        return Vector3.Transform(ViewportToCamera(viewport), toWorld);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var p = PixelRect;
        return new Vector3(p.X + (viewport.X * p.Width), p.Y + (viewport.Y * p.Height), viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var p = PixelRect;
        return new Vector3(
            p.Width != 0 ? (screen.X - p.X) / p.Width : 0f,
            p.Height != 0 ? (screen.Y - p.Y) / p.Height : 0f,
            screen.Z);
    }

    /// <summary>
    /// The ray from the near clip plane through a screen point (z ignored): along the view for an
    /// orthographic camera, away from the camera's position for a perspective one.
    /// </summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var v = ScreenToViewportPoint(screen);
        var t = Transform;
        var rotation = t.Rotation;
        var position = t.Position;
        var near = VectorOps.Transform(ViewportToCamera(new Vector3(v.X, v.Y, NearClipPlane)), rotation) + position;
        return Orthographic ? new Ray(near, VectorOps.Transform(Vector3.UnitZ, rotation)) : new Ray(near, near - position);
    }

    /// <summary>Camera space to viewport: x and y 0..1 across the view, z kept.</summary>
    internal Vector3 CameraToViewport(Vector3 c)
    {
        var (hw, hh) = HalfExtentAt(c.Z);
        return new Vector3(
            hw != 0 ? 0.5f + (c.X / hw * 0.5f) : 0.5f,
            hh != 0 ? 0.5f + (c.Y / hh * 0.5f) : 0.5f,
            c.Z);
    }

    private Vector3 ViewportToCamera(Vector3 v)
    {
        var (hw, hh) = HalfExtentAt(v.Z);
        return new Vector3((v.X - 0.5f) * 2f * hw, (v.Y - 0.5f) * 2f * hh, v.Z);
    }

    /// <summary>Half the view's width and height at a distance in front of the camera.</summary>
    private (float HalfWidth, float HalfHeight) HalfExtentAt(float distance)
    {
        var hh = Orthographic ? OrthographicSize : distance * MathF.Tan(FieldOfView * MathF.PI / 360f);
        return (hh * Aspect, hh);
    }

    protected internal override void OnEnabled() => World.Rendering.AddCamera(this);

    protected internal override void OnDisabled() => World.Rendering.RemoveCamera(this);
}
