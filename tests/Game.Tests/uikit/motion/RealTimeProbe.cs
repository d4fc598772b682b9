using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.motion;

/// <summary>Takes the real-time delta each frame, as a moving component does, and keeps them.</summary>
public class RealTimeProbe : Lumo2IgnoreTimeScale
{
    public List<float> Deltas { get; } = [];

    protected override void OnUpdate() => Deltas.Add(UpdateRealTimeDelta());
}
