namespace Kvw.Shop;

/// <summary>
/// The shop's transaction manager: one purchase or song download at a time, all of its state static.
/// The begin frame pump steps it each frame; shutdown resets it without telling anyone.
/// </summary>
public static partial class QVR
{
    public enum STATE
    {
        None = 0,
        Question = 1,
        NetworkProcess = 2,
        NetworkProcess_Package = 3,
        NetworkProcess_Unlock = 4,
        Succeed = 5,
        DownloadProcess = 6,
        DownloadSucceed = 7,
        DownloadCancel = 8,
        Complete = 9,
        GoToCash = 10,
        Exception_Cash = -1,
        Exception_Network = -2,
        Exception_Storage = -3,
        Exception_Duplicate = -4,
        Exception_Unknown = -5,
    }

    public static STATE State { get; private set; }

    /// <summary>A transaction is open; an exception state counts as open.</summary>
    public static bool IsOpened => State != STATE.None;

    public static object? ExtraParam { get; private set; }

    public static bool IsPurchased { get; private set; }

    public static bool IsPurchaseUnlockItem { get; private set; }

    /// <summary>Once a frame from the begin pump: the shown download percent follows the downloader.</summary>
    public static void Update()
    {
        if (State == STATE.DownloadProcess)
            UpdateDownloadProcess();
    }

    /// <summary>A silent reset at shutdown: a running download is closed, no callback is told.</summary>
    public static void Terminate()
    {
        var s = State;
        State = STATE.None;
        ExtraParam = null;
        IsPurchaseUnlockItem = false;
        IsPurchased = false;
        ResetProduct();
        if (s == STATE.DownloadProcess)
            CloseDownloadProcess();
    }

    // The purchase and download flows bring these in.
    static partial void UpdateDownloadProcess();

    static partial void CloseDownloadProcess();

    static partial void ResetProduct();
}
