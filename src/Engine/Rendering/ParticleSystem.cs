namespace Kvw.Engine;

/// <summary>A particle emitter. The software renderer draws no particles; it counts what it was asked to emit.</summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>Particles emitted since the emitter was made.</summary>
    public int EmittedCount { get; private set; }

    public void Emit(int count)
    {
        if (count > 0)
            EmittedCount += count;
    }
}
