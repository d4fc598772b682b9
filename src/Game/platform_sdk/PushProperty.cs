/*
 * Carries one sender id in a public field, empty until set.
 */
namespace Kvw.PlatformSdk;

[Serializable]
public sealed class PushProperty
{
    public string gcmSenderId = string.Empty;
}
