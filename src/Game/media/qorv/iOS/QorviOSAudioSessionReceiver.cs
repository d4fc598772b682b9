using Kvw.Engine;

namespace Qorv.iOS;

/// <summary>Forwards the native side's text messages to the session; focus and pause mean nothing to it.</summary>
public sealed class QorviOSAudioSessionReceiver : Behaviour
{
    public void OnAudioSessionMessage(string message) => QorviOSAudioSession.Instance.OnSessionMessage(message);

    public void OnAudioRouteChange(string reason) => QorviOSAudioSession.Instance.OnRouteChange(reason);

    public void OnAudioPortChange(string port) => QorviOSAudioSession.Instance.OnPortMessage(port);
}
