using Kvw.Engine;
using Kvw.Uikit;

namespace Vantor.Foundation.Movie;

/// <summary>
/// Shows a plugin video in place of the texture widget on its object: the widget goes off and a video
/// quad comes under this object with the video's planes on its material.
/// </summary>
public class ZuzoAttachToLumo2 : ZuzoAttacher
{
    public SceneObject? attached;

    public override void AttachMaterial(ZuzoVideo video)
    {
        var widget = GetComponent<Lumo2UITexture>();
        if (widget != null)
            widget.Enabled = false;
        if (Resources.Load(ZuzoVideoQuad.Path) is not SceneObject mold)
        {
            Debug.LogWarning("ZuzoAttachToLumo2: no " + ZuzoVideoQuad.Path);
            return;
        }
        var quad = SceneObject.Instantiate(mold, Transform);
        quad.Transform.LocalPosition = mold.Transform.LocalPosition;
        quad.Transform.LocalRotation = mold.Transform.LocalRotation;
        quad.Transform.LocalScale = mold.Transform.LocalScale;
        // Drawn by the camera that draws the widget.
        quad.Layer = Owner.Layer;
        var renderer = quad.GetComponent<MeshRenderer>();
        if (renderer?.SharedMaterial != null)
        {
            // Each quad has its own material: two videos must not share their planes.
            var material = new Material(renderer.SharedMaterial);
            renderer.SharedMaterial = material;
            video.AttachMaterial(material);
        }
        attached = quad;
    }

    public override void DetachMaterial(ZuzoVideo video)
    {
        if (attached == null)
            return;
        var material = attached.GetComponent<MeshRenderer>()?.SharedMaterial;
        EngineObject.Destroy(attached);
        if (material != null)
            EngineObject.Destroy(material);
        attached = null;
    }
}
