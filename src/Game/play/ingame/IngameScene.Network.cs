using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Files.Downloads;
using Kvw.Shell;
using Kvw.Web;
using Vantor.Foundation;
using Web.Protocol;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Play;

// The play's talks with the game server: the pattern's address and its download, the game-over log, the
// assets before the main menu and the restart's new play start.
public partial class IngameScene
{
    /// <summary>Asks the server for the pattern's address, then downloads it.</summary>
    public void StartNetwork2()
    {
        ClearStateAndTasks();
        var game = CGameSystem.Instance;
        // A failed call must not leave the previous play's address to be downloaded again.
        game.gamePatternUrl = string.Empty;
        new WebRequest2().getPatternUrl(!(QVA.My?.Option?.Speaker ?? false));
        WebRequest2.LoadingRequest(OnPatternUrlReply, true);
    }

    private void OnPatternUrlReply(string reply)
    {
        if (LD == null)
            return;
        var result = WebResponseProcessor.FindResult(WebProtocol.getPatternUrl, reply);
        if (result is not { ValueKind: System.Text.Json.JsonValueKind.String } || string.IsNullOrEmpty(result.Value.GetString()))
            CGameSystem.Instance.gamePatternUrl = string.Empty;
        StartDownload();
    }

    /// <summary>The most a downloaded pattern may hold.</summary>
    public const long PatternMaxBytes = 16L << 20;

    /// <summary>Downloads the pattern from the address the server gave into memory and loads it.</summary>
    public void StartDownload()
    {
        var ld = LD;
        if (ld == null)
            return;
        SetLoadingState(INGAME_LOADING_STATE.Download);
        var url = CGameSystem.Instance.gamePatternUrl;
        if (string.IsNullOrEmpty(url) || DlcLoader.Load(url, null, false, OnPatternDownloaded, maxBytes: PatternMaxBytes) == null)
            ShowNetworkFailed();
    }

    private void OnPatternDownloaded(DlcLoader.Result ret)
    {
        if (LD == null)
            return;
        if (ret.IsSucceed && ret.Bytes != null)
            StartLoading(ret.Bytes);
        else
            ShowNetworkFailed();
    }

    /// <summary>RETRY asks for the pattern's address again; CLOSE leaves for the main menu.</summary>
    private void ShowNetworkFailed()
    {
        var table = QVA.StringTable;
        var box = NewCommonPopup.CreateTwoEx(
            string.Empty,
            table.GetLocalizeString("NETWORK_FAILED_001"),
            table.GetLocalizeString("COMMON_MB_008_RETRY"),
            table.GetLocalizeString("COMMON_MB_007_CLOSE"),
            false,
            result =>
            {
                if (LD == null)
                    return;
                if (result == NewCommonPopup.POPUP_RESULT.RESULT_LEFT_OK)
                    StartNetwork2();
                else
                    GoNextScene(20, 0, [true]);
            });
        var track = SceneConfig?.ScenePopupTrack;
        if (track != null)
            track.Show(box);
        else
            box.Open();
    }

    /// <summary>Tells the server that this play failed; the answer is not needed.</summary>
    private void SendGameOverLog()
    {
        // The start-up's test mode plays without a server.
        if (TestMode)
            return;
        new WebRequest2().savePlayResultFailLog();
        WebRequest2.LoadingRequest(null, true);
    }

    /// <summary>Fetches the assets and owned items the main menu shows, then leaves for it.</summary>
    private void RequestAssetsThenMainMenu()
    {
        if (TestMode)
        {
            RebuildOwnedItems();
            GoNextScene(20, 0, [true]);
            return;
        }
        new WebRequest2().getUserAsset();
        new WebRequest2().getOwnItemList();
        WebRequest2.LoadingRequest(_ =>
        {
            RebuildOwnedItems();
            GoNextScene(20, 0, [true]);
        }, true);
    }

    /// <summary>Asks the server for a new play start, then reloads the status and resets the player.</summary>
    public void StartRestart(Action? onRecvPreviewPlayInfo)
    {
        ClearStateAndTasks();
        var game = CGameSystem.Instance;
        if (TestMode)
        {
            game.myAssetEquipLock = false;
            RestartPlay(onRecvPreviewPlayInfo);
            return;
        }
        var freePass = GameStateManager.Instance.GetState<LastSelectedPatternUsePointState>()?.FreePassActived ?? false;
        game.myAssetEquipLock = true;
        new WebRequest2().getPreviewPlayInfo(freePass);
        new WebRequest2().getUserAsset();
        WebRequest2.LoadingRequest(reply => OnRestartReply(reply, freePass, onRecvPreviewPlayInfo), true);
    }

    private void OnRestartReply(string reply, bool freePass, Action? onRecvPreviewPlayInfo)
    {
        if (LD == null)
            return;
        if (freePass && IsFreePassRefused(reply) && ShowFreePassExpired())
            return;
        CGameSystem.Instance.myAssetEquipLock = false;
        RestartPlay(onRecvPreviewPlayInfo);
    }

    private void RestartPlay(Action? onRecvPreviewPlayInfo)
    {
        SetLoadingState(INGAME_LOADING_STATE.Restart);
        StartLoading(null);
        onRecvPreviewPlayInfo?.Invoke();
    }

    internal static bool IsFreePassRefused(string reply)
    {
        var start = WebResponseProcessor.FindResult(WebProtocol.getPreviewPlayInfo, reply);
        return start is { ValueKind: System.Text.Json.JsonValueKind.Object } value
            && !(value.TryGetProperty("freepass", out var pass) && pass.ValueKind == System.Text.Json.JsonValueKind.True);
    }

    /// <summary>The wrapper scene the play runs inside, or null when it runs alone.</summary>
    private static Ingame2Scene? Wrapper => SceneManager.GetCurrentScene() as Ingame2Scene;

    /// <summary>The expired-pass box on the wrapper's track; false when the play runs alone and goes on.</summary>
    private bool ShowFreePassExpired()
    {
        var wrapper = Wrapper;
        var track = wrapper?.SceneConfig?.ScenePopupTrack;
        if (wrapper == null || track == null)
            return false;
        // The restart ends here: the locks its fade took would keep the menu locked.
        ReleaseRestartLocks();
        var box = NewCommonPopup.CreateOneEx(
            string.Empty,
            QVA.StringTable.GetLocalizeString("FREEPASS_003"),
            QVA.StringTable.GetLocalizeString("COMMON_MB_001_OK"),
            false,
            _ => wrapper.OpenScene(20, true, []));
        track.Show(box);
        return true;
    }
}
