/*
 * Tells OnAudioPortChange handlers which output is in use; GetAudioPortType always answers
 * Headphones.
 */
namespace Qorv;

public enum QorvAudioPortType
{
    Unknown = 0,
    BuiltInSpeaker = 1,
    Headphones = 2,
    BluetoothA2DP = 3,
    BluetoothLE = 4,
    HDMI = 5,
    AirPlay = 6,
    LineOut = 7,
    BluetoothHFP = 8,
    USBAudio = 9,
    CarAudio = 10,
}
