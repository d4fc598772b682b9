using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.tween;

/// <summary>A tween that keeps what it is given, and counts its finished steps.</summary>
public class FactorProbe : Lumo2UITweener
{
    public float Last { get; private set; } = float.NaN;

    public int Finished { get; private set; }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        Last = factor;
        if (isFinished)
            Finished++;
    }
}
