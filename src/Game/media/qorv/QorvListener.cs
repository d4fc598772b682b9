using Qorv.Native;

namespace Qorv;

/// <summary>The listener, fixed at the origin facing -z; sources place themselves around it to pan.</summary>
public sealed unsafe class QorvListener
{
    private readonly QorvVector pos = new(0, 0, 0);
    private readonly QorvVector velo = new(0, 0, 0);
    private readonly float[] ori = [0, 0, -1, 0, 1, 0];

    public QorvListener()
    {
        fixed (float* p = pos.Values)
            AL.alListenerfv(AL.AL_POSITION, p);
        QorvUtil.CheckedCall("alListenerfv: AL_POSITION");
        fixed (float* p = velo.Values)
            AL.alListenerfv(AL.AL_VELOCITY, p);
        QorvUtil.CheckedCall("alListenerfv: AL_VELOCITY");
        fixed (float* p = ori)
            AL.alListenerfv(AL.AL_ORIENTATION, p);
        QorvUtil.CheckedCall("alListenerfv: AL_ORIENTATION");
    }
}
