using Kvw.Data;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.CommonUi;

/// <summary>
/// The package offer shown once per run when the main menu opens: a picture fetched from the address the
/// server's default settings give, and one confirm button.
/// </summary>
[MoldPath(MoldPath)]
public class StartPopup : Popup
{
    public const string MoldPath = "Molds/Scenes/Common/Start_Popup";

    public WidgetTexture? texture;
    public Action? onConfirm;

    private bool closed;

    /// <summary>The picture's download task, or null when there is no address.</summary>
    internal Routine? Download { get; private set; }

    /// <summary>Set when either variant of the offer has opened; stays set for the run.</summary>
    public static bool IsOpened { get; set; }

    public static bool ServerOptionActive() => QVA.GameSettingData.GetDefaultSetting("package_popup") == "Y";

    public static StartPopup Create(Action? onConfirm)
    {
        MenuPopupMolds.RegisterMissing();
        var popup = CreatePopup<StartPopup>(null);
        popup.Initialize(onConfirm);
        return popup;
    }

    /// <summary>Starts the picture's download at once, so it is usually there by the time the popup shows.</summary>
    public void Initialize(Action? onConfirm)
    {
        this.onConfirm = onConfirm;
        var url = QVA.GameSettingData.GetDefaultSetting("package_url");
        if (string.IsNullOrEmpty(url))
            return;
        Download = CoroutineTaskManager.AddTask(PictureDownload.Routine(url, OnPicture));
    }

    public override void OnOpen()
    {
        IsOpened = true;
        CommonSfxs.Play(CommonSfxs.ID.Popup);
    }

    public override void OnClose()
    {
        closed = true;
        ReleasePicture();
    }

    public void OnClickConfirm()
    {
        onConfirm?.Invoke();
        Close();
    }

    protected override void OnDestroyed()
    {
        closed = true;
        ReleasePicture();
        base.OnDestroyed();
    }

    private void OnPicture(EngineWebRequest request)
    {
        var image = PictureDownload.Decode(request);
        if (image == null)
            return;
        // Nobody would release a picture that arrives for a popup already gone.
        if (closed || IsDestroyed || !Exists(texture))
        {
            DestroyNow(image);
            return;
        }
        var old = texture!.MainTexture;
        texture.MainTexture = image;
        if (old != null && old != image)
            DestroyNow(old);
    }

    private void ReleasePicture()
    {
        if (!Exists(texture))
            return;
        var shown = texture!.MainTexture;
        if (shown == null)
            return;
        texture.MainTexture = null;
        DestroyNow(shown);
    }
}
