using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Account;

/// <summary>Asks for a new nickname and hands an accepted one to its caller, which sends it to the server.</summary>
[MoldPath(MoldPath)]
public class RenamePopup : Popup
{
    public const string MoldPath = "Molds/Scenes/MyPage2Scene/RenamePopup";

    public WidgetInput? nickname;
    public WidgetButton? renameButton;
    public WidgetButton? backButton;
    public Action<string>? onRename;
    public Action? onBack;
    public NicknameProcessor? nicknameProcessor;

    public static RenamePopup Create(Action<string>? onRename, Action? onBack)
    {
        NicknamePopupMolds.RegisterMissing();
        var popup = CreatePopup<RenamePopup>(null);
        popup.Initialize(onRename, onBack);
        return popup;
    }

    public void Initialize(Action<string>? onRename, Action? onBack)
    {
        this.onRename = onRename;
        this.onBack = onBack;
        nicknameProcessor = new NicknameProcessor(NestedTrack);
        renameButton?.OnClickList.Add(OnClickRename);
        backButton?.OnClickList.Add(OnBack);
    }

    public override void OnOpen()
    {
        CommonSfxs.Play(CommonSfxs.ID.Popup);
        if (nickname == null)
            return;
        nickname.Value = string.Empty;
        nickname.OnValidate = nicknameProcessor != null ? nicknameProcessor.OnValidate : null;
    }

    public override void OnClose()
    {
        if (nickname != null)
            nickname.OnValidate = null;
    }

    public void OnClickRename()
    {
        CommonSfxs.Play(CommonSfxs.ID.Ok2);
        var text = nickname?.Value ?? string.Empty;
        if (nicknameProcessor == null || !nicknameProcessor.CheckNickname(text))
            return;
        onRename?.Invoke(text);
        Close();
    }

    /// <summary>
    /// The popup's own back button. The device's back key reaches the base popup's handling through the track,
    /// which closes the popup without this.
    /// </summary>
    public new void OnBack()
    {
        CommonSfxs.Play(CommonSfxs.ID.Esc);
        onBack?.Invoke();
        Close();
    }
}
