namespace Kvw.Engine;

/// <summary>
/// The root of a widget toolkit interface: its design size. Pointers over it count as over nothing of
/// that toolkit, so the input of other interfaces goes on there.
/// </summary>
public sealed class WidgetRoot : Behaviour
{
    /// <summary>The height of the interface in its own units, whatever the screen's pixel height.</summary>
    public int ActiveHeight { get; set; } = 720;

    /// <summary>The design width and height the interface was laid out for.</summary>
    public int ManualWidth { get; set; } = 1280;

    public int ManualHeight { get; set; } = 720;

    /// <summary>How far in front of its camera's plane a framed camera casts touches from.</summary>
    public const float CastDepth = 100f;

    /// <summary>
    /// Frames an orthographic camera so that one unit is one design pixel and the design height fills the
    /// view. Content lies on the camera's own plane and a ray misses a box it starts inside, so the near
    /// plane stands in front of the content and touches are cast from there.
    /// </summary>
    public void Frame(Camera camera)
    {
        camera.Orthographic = true;
        camera.OrthographicSize = ActiveHeight / 2f;
        camera.NearClipPlane = -CastDepth;
    }

    /// <summary>Whether the object is an interface root.</summary>
    public static bool IsRoot(SceneObject? o) => o != null && o.GetComponent<WidgetRoot>() != null;
}
