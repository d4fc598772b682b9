/*
 * Keeps a login identity in which -1 marks a provider or a user that is not set. Open stores the
 * values before it asks OnOpen, so a subclass can read them there, and clears them again on
 * refusal. Close and Dispose clear them only when OnClose agrees.
 */
namespace Kvw.Account;

/// <summary>A login identity: the provider, its data and the game-server user; subclasses say how one opens and closes.</summary>
public abstract class LoginInfo : IDisposable
{
    private bool isDispose;

    ~LoginInfo()
    {
        if (!isDispose)
            Dispose();
    }

    public int SnsTypeId { get; set; } = -1;

    public object? SnsData { get; set; }

    public int GameServerUserId { get; set; } = -1;

    public bool IsOpened => SnsTypeId != -1;

    public bool IsMember => GameServerUserId != -1;

    public bool IsNonMember => GameServerUserId == -1;

    public bool Open(int gsuid, int stid, object? sData)
    {
        GameServerUserId = gsuid;
        SnsTypeId = stid;
        SnsData = sData;
        if (OnOpen())
            return true;
        Reset();
        return false;
    }

    public bool Close()
    {
        if (!OnClose())
            return false;
        Reset();
        return true;
    }

    public virtual void Dispose()
    {
        if (!isDispose)
        {
            // Set before OnClose runs, so that a second Dispose, even one made from inside
            // OnClose, does not close again.
            isDispose = true;
            if (OnClose())
                Reset();
        }
        GC.SuppressFinalize(this);
    }

    protected abstract bool OnOpen();

    protected abstract bool OnClose();

    private void Reset()
    {
        SnsTypeId = -1;
        SnsData = null;
        GameServerUserId = -1;
    }
}
