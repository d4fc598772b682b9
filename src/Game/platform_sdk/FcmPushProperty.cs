/*
 * Carries two Firebase text settings in public fields, empty until set.
 */
namespace Kvw.PlatformSdk;

[Serializable]
public sealed class FcmPushProperty
{
    public string firebaseAppId = string.Empty;
    public string firebaseSenderId = string.Empty;
}
