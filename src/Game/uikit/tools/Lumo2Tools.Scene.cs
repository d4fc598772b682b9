using Kvw.Engine;

namespace Kvw.Uikit;

public static partial class Lumo2Tools
{
    /// <summary>Every active component of type T in the loaded scenes.</summary>
    public static T[] FindActive<T>() where T : class
    {
        var found = new List<T>();
        var roots = SceneWorld.Current.RootObjects;
        for (var i = 0; i < roots.Count; i++)
            roots[i].GetComponentsInChildren(found);
        return found.ToArray();
    }

    /// <summary>The first active camera that renders the layer, or null.</summary>
    public static Camera? FindCameraForLayer(int layer)
    {
        var mask = 1 << (layer & 31);
        var cameras = Camera.AllCameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam != null && (cam.CullingMask & mask) != 0)
                return cam;
        }
        return null;
    }
}
