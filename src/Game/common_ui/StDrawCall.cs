using Kvw.Engine;

namespace Kvw.CommonUi;

/// <summary>Has its mesh rebuilt from the listed quads every frame, so they draw with one material in one call.</summary>
public class StDrawCall : Behaviour
{
    public List<StQuad>? quads = [];
    public StMesh? targetMesh;

    protected override void OnStart()
    {
        if (targetMesh != null)
            targetMesh.Create();
    }

    protected override void OnUpdate()
    {
        if (targetMesh != null && quads != null)
            targetMesh.UpdateBuffers(quads);
    }
}
