using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;
using Kvw.Web;
using Vantor.Foundation;

namespace Kvw.Account;

/// <summary>
/// Asks a player who has no game nickname of their own for one and sends it to the game server. The back key
/// does not close it; closing it without ever confirming keeps the current name.
/// </summary>
[MoldPath(MoldPath)]
public class CreateNicknamePopup : Popup
{
    public const string MoldPath = "Molds/Scenes/MainMenu2Scene/CreateNicknamePopup";

    public WidgetInput? nickname;
    public WidgetButton? renameButton;
    public Action<string>? onRename;
    public bool confirm;
    public NicknameProcessor? nicknameProcessor;

    /// <summary>The server holds a name of the player's own: one that is not empty and not the one the login sent.</summary>
    public static bool Shown
    {
        get
        {
            var server = CGameSystem.nicknameOnGameServer;
            return !string.IsNullOrEmpty(server) && server != CGameSystem.loginV2Nickname;
        }
    }

    public static CreateNicknamePopup Create(Action<string>? onRename)
    {
        NicknamePopupMolds.RegisterMissing();
        var popup = CreatePopup<CreateNicknamePopup>(null);
        popup.Initialize(onRename);
        return popup;
    }

    public void Initialize(Action<string>? onRename)
    {
        this.onRename = onRename;
        CloseableByBackButton = false;
        nicknameProcessor = new NicknameProcessor(NestedTrack);
        renameButton?.OnClickList.Add(OnClickRename);
    }

    public override void OnOpen()
    {
        CommonSfxs.Play(CommonSfxs.ID.Popup);
        if (nickname == null)
            return;
        nickname.Value = CGameSystem.Instance.nickName;
        nickname.OnValidate = nicknameProcessor != null ? nicknameProcessor.OnValidate : null;
    }

    public void OnClickRename()
    {
        confirm = true;
        CommonSfxs.Play(CommonSfxs.ID.Ok2);
        var text = nickname?.Value ?? string.Empty;
        if (nicknameProcessor == null || !nicknameProcessor.CheckNickname(text))
            return;
        new WebRequest2().setNickname(text);
        WebRequest2.LoadingRequest(reply => OnSetNicknameReply(reply, text), true);
    }

    public override void OnClose()
    {
        if (nickname != null)
            nickname.OnValidate = null;
        if (confirm)
            return;
        onRename?.Invoke(CGameSystem.Instance.nickName);
        CGameSystem.nicknameOnGameServer = CGameSystem.Instance.nickName;
    }

    private void OnSetNicknameReply(string reply, string text)
    {
        if (!IsLive)
            return;
        if (WebResponseProcessor.FindResult(WebProtocol.setNickname, reply) == null)
        {
            NestedTrack.Show(NewCommonPopup.CreateOneEx(string.Empty, QVA.StringTable.GetLocalizeString("RENAME_FAIL"),
                QVA.StringTable.GetLocalizeString("COMMON_MB_001_OK"), false, null));
            return;
        }
        onRename?.Invoke(text);
        CGameSystem.nicknameOnGameServer = CGameSystem.Instance.nickName;
        Close();
    }
}
