/*
 * Holds the iOS orientations of the screen and the csboard, both ALL unless changed.
 */
namespace Kvw.PlatformSdk;

[Serializable]
public sealed class iOSProperty
{
    public Constants.iOS.SupportedScreenOrientation screenOrientation = Constants.iOS.SupportedScreenOrientation.ALL;
    public Constants.iOS.SupportedScreenOrientation csboardOrientation = Constants.iOS.SupportedScreenOrientation.ALL;
}
