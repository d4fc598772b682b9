namespace Kvw.Engine;

/// <summary>The crash-reporting SDK's iOS component; it also names how it authenticates its uploads.</summary>
public class CrashServiceIOS : CrashServiceComponent
{
    public enum AuthenticatorType
    {
        Anonymous,
        Device,
        Email,
    }

    public AuthenticatorType authenticatorType = AuthenticatorType.Anonymous;

    public virtual AuthenticatorType GetAuthenticatorType() => authenticatorType;
}
