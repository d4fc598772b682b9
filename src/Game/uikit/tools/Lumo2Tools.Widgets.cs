using System.Numerics;
using Kvw.Engine;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Uikit;

public static partial class Lumo2Tools
{
    // Reused by the depth walk: no list per call.
    private static readonly List<Lumo2UIWidget> mDepthWidgets = [];

    /// <summary>A trigger box sized to the widgets below the object, a little in front of the highest of them.</summary>
    public static BoxCollider? AddWidgetCollider(SceneObject? go)
    {
        if (go == null)
            return null;
        var col = go.GetComponent<Collider>();
        var box = col as BoxCollider;
        if (col != null && box == null)
        {
            try
            {
                EngineObject.Destroy(col);
            }
            catch (Exception e)
            {
                Debug.LogWarning(e.Message);
            }
        }
        box ??= go.AddComponent<BoxCollider>();
        var depth = CalculateNextDepth(go);
        var b = Lumo2Math.CalculateRelativeWidgetBounds(go.Transform);
        box.IsTrigger = true;
        var c = b.Center;
        c.Z -= depth * 0.25f;
        box.Center = c;
        var size = b.Size;
        box.Size = new Vector3(size.X, size.Y, 0f);
        return box;
    }

    /// <summary>One more than the highest depth of the active widgets on the object and below it; 0 with none.</summary>
    public static int CalculateNextDepth(SceneObject go)
    {
        var depth = -1;
        mDepthWidgets.Clear();
        go.GetComponentsInChildren(mDepthWidgets);
        for (var i = 0; i < mDepthWidgets.Count; i++)
            depth = Math.Max(depth, mDepthWidgets[i].depth);
        mDepthWidgets.Clear();
        return depth + 1;
    }

    /// <summary>A widget on a new child, above everything already there, 100 units square.</summary>
    public static T AddWidget<T>(SceneObject go) where T : Lumo2UIWidget, new()
    {
        var depth = CalculateNextDepth(go);
        var widget = AddChild<T>(go);
        widget.depth = depth;
        var t = widget.cachedTransform;
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = new Vector3(100f, 100f, 1f);
        widget.Owner.Layer = go.Layer;
        return widget;
    }

    /// <summary>A sliced sprite for an atlas sprite with a border, a plain one otherwise.</summary>
    public static Lumo2UISprite AddSprite(SceneObject go, Lumo2UIAtlas? atlas, string? spriteName)
    {
        var sp = atlas != null ? atlas.GetSprite(spriteName) : null;
        Lumo2UISprite sprite = sp != null && sp.inner != sp.outer ? AddWidget<Lumo2UISlicedSprite>(go) : AddWidget<Lumo2UISprite>(go);
        sprite.atlas = atlas;
        sprite.spriteName = spriteName;
        return sprite;
    }

    /// <summary>Snaps a hierarchy to whole pixels: a widget snaps itself, anything else is rounded and its children visited.</summary>
    public static void MakePixelPerfect(Transform t)
    {
        var widget = t.Owner.GetComponent<Lumo2UIWidget>();
        if (widget != null)
        {
            widget.MakePixelPerfect();
            return;
        }
        t.LocalPosition = Round(t.LocalPosition);
        t.LocalScale = Round(t.LocalScale);
        for (var i = 0; i < t.ChildCount; i++)
            MakePixelPerfect(t.GetChild(i));
    }
}
