/*
 * Carries an on/off flag and an app id, off and empty until set.
 */
namespace Kvw.PlatformSdk;

[Serializable]
public sealed class GoogleGameProperty
{
    public bool support;
    public string appId = string.Empty;
}
