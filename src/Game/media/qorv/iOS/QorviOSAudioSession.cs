using Kvw.Engine;
using Vantor.Foundation;
using Debug = Vantor.Foundation.Debug;

namespace Qorv.iOS;

/// <summary>
/// The audio session glue of iOS builds. On Android nothing initializes it and its native hooks
/// answer 0; the messages it handles arrive from the native side through its scene object.
/// </summary>
public sealed class QorviOSAudioSession : Singleton<QorviOSAudioSession>
{
    public const string ObjectName = "QorviOSAudioSession";

    private static readonly string[] portNames =
    [
        "AVAudioSessionPortBuiltInSpeaker", "AVAudioSessionPortHeadphones", "AVAudioSessionPortBluetoothA2DP",
        "AVAudioSessionPortBluetoothLE", "AVAudioSessionPortHDMI", "AVAudioSessionPortAirPlay",
        "AVAudioSessionPortLineOut", "AVAudioSessionPortBluetoothHFP", "AVAudioSessionPortUSBAudio",
        "AVAudioSessionPortCarAudio",
    ];

    private SceneObject? receiver;
    private QorvAudioPortType portType = QorvAudioPortType.Headphones;

    public QorvAudioPortType PortType => portType;

    public SceneObject? Receiver => receiver;

    /// <summary>Makes, once, the scene object through which the native side's messages arrive.</summary>
    public void Initialize()
    {
        if (receiver != null)
            return;
        receiver = new SceneObject(ObjectName);
        receiver.KeepAcrossLoads();
        receiver.AddComponent<QorviOSAudioSessionReceiver>();
    }

    /// <summary>"interrupted" or "resumed".</summary>
    public void OnSessionMessage(string? message)
    {
        if (message == "interrupted")
            OnInterrupted();
        else if (message == "resumed")
            OnResumed();
    }

    /// <summary>Route changes need nothing: the port message that follows says where sound goes.</summary>
    public void OnRouteChange(string? reason)
    {
    }

    public void OnPortMessage(string? port)
    {
        var type = ParsePort(port);
        if (type == portType)
            return;
        portType = type;
        // A new port interrupts the sound as a session interruption would, then brings it back.
        OnInterrupted();
        OnResumed();
        Qorv.Instance.OnAudioPortChange(type);
    }

    public static QorvAudioPortType ParsePort(string? port)
    {
        for (int i = 0; i < portNames.Length; i++)
        {
            if (portNames[i] == port)
                return (QorvAudioPortType)(i + 1);
        }
        return QorvAudioPortType.Headphones;
    }

    public static int EstimatedLatency(QorvAudioPortType type) => type switch
    {
        QorvAudioPortType.BluetoothA2DP or QorvAudioPortType.BluetoothLE or QorvAudioPortType.BluetoothHFP => 150,
        QorvAudioPortType.HDMI or QorvAudioPortType.AirPlay => 180,
        _ => 0,
    };

    private static void OnInterrupted()
    {
        Debug.Log("iOSAudioSession: OnAudioSessionInterrupted()");
        Qorv.Instance.PauseDevice();
    }

    private static void OnResumed()
    {
        Debug.Log("iOSAudioSession: OnAudioSessionResumed()");
        if (Qorv.Instance.ResumeDevice())
            return;
        Debug.Log("iOSAudioSession: ResumeDevice() Fail");
        Qorv.Instance.Cleanup();
        Qorv.Instance.Initialize();
    }
}
