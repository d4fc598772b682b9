using Kvw.Account;
using Kvw.Shell;

namespace Kvw.Data;

/// <summary>The player's DJ profile; every value is read from the game state the server's replies fill.</summary>
public class DJInfo : IDisposable
{
    private bool isDispose;

    ~DJInfo()
    {
        if (!isDispose)
            Dispose();
    }

    public LoginInfo? Login { get; set; }

    public string Name => CGameSystem.Instance.nickName;

    /// <summary>The level of the last asset reply; 0 before the first one.</summary>
    public int Level => CGameSystem.Instance.myAsset?.Level ?? 0;

    public string ProfilePhotoUrl => CGameSystem.Instance.profileUrl;

    /// <summary>Keeps the login record; the image address is not kept.</summary>
    public void Open(LoginInfo? login, string? profileUrl) => Login = login;

    public void Close() => Login = null;

    public void Dispose()
    {
        if (isDispose)
            return;
        isDispose = true;
        Login = null;
        GC.SuppressFinalize(this);
    }
}
