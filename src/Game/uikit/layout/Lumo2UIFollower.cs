using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Keeps its object's local position equal to another object's, whatever their parents.</summary>
public class Lumo2UIFollower : Behaviour
{
    public SceneObject? target;
    public Transform? cachedTransform;

    protected override void OnStart() => cachedTransform = Transform;

    protected override void OnLateUpdate()
    {
        if (target == null)
            return;
        var t = cachedTransform ??= Transform;
        var p = target.Transform.LocalPosition;
        if (t.LocalPosition != p)
            t.LocalPosition = p;
    }
}
