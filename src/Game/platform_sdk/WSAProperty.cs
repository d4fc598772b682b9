/*
 * Holds the WSA app version that VaroPlusSettings.WsaAppVersion reads and writes.
 */
namespace Kvw.PlatformSdk;

[Serializable]
public sealed class WSAProperty
{
    public string appVersion = string.Empty;
}
