/*
 * Holds the Android market and the two screen orientations as serializable settings, starting from
 * GOOGLEPLAY and LANDSCAPE for both orientations.
 */
namespace Kvw.PlatformSdk;

[Serializable]
public sealed class AndroidProperty
{
    public Constants.Android.Market market = Constants.Android.Market.GOOGLEPLAY;
    public Constants.Android.ScreenOrientation screenOrientation = Constants.Android.ScreenOrientation.LANDSCAPE;
    public Constants.Android.ScreenOrientation csboardOrientation = Constants.Android.ScreenOrientation.LANDSCAPE;
}
