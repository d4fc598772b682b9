using System.Numerics;
using Kvw.Engine;

namespace Vantor.Foundation;

/// <summary>Creates UI objects from the mold that their class names with <see cref="MoldPathAttribute"/>.</summary>
public static class GenericMold
{
    /// <summary>The mold path declared on exactly this type (inherited attributes are not consulted), or null.</summary>
    public static string? GetMoldPathAttribute(Type type) =>
        ((MoldPathAttribute?)Attribute.GetCustomAttribute(type, typeof(MoldPathAttribute), false))?.Path;

    /// <summary>Loads T's mold from the built-in resources, copies it at the origin and answers the copy's T.</summary>
    public static T Instantiate<T>() where T : Component
    {
        var mold = Resources.Load<SceneObject>(GetMoldPathAttribute(typeof(T))!);
        return InstantiateMold<T>(mold!);
    }

    /// <summary>Copies the mold at the origin with no rotation and answers the copy's T.</summary>
    public static T InstantiateMold<T>(SceneObject mold) where T : Component
    {
        var copy = SceneObject.Instantiate(mold, Vector3.Zero, Quaternion.Identity);
        return copy.GetComponent<T>()!;
    }
}
