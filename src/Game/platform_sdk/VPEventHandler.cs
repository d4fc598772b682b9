namespace Kvw.PlatformSdk;

/// <summary>The pair of callbacks for the answer of one SDK call.</summary>
public sealed class VPEventHandler
{
    public OnListener? Success;
    public OnListener? Fail;

    public VPEventHandler(OnListener? success, OnListener? fail)
    {
        Success = success;
        Fail = fail;
    }

    /// <summary>Takes the answer's payload, as a rule a JSON text.</summary>
    public delegate void OnListener(string payload);
}
