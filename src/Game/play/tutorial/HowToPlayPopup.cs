using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Play;

/// <summary>
/// The how-to-play slides: a sideways list of pictures fetched from the addresses the server's default
/// settings give, paged with two arrows and centred one slide at a time.
/// </summary>
[MoldPath(MoldPath)]
public class HowToPlayPopup : Popup
{
    public const string MoldPath = "Molds/Scenes/Common/HowToPlay_Popup";

    public WidgetCenterOnChild? centerOnChild;
    public List<HowToPlaySlot> slotList = [];
    public SceneObject? LeftButton;
    public SceneObject? RightButton;

    // Set on the template; closing the popup through it is the only way out besides the back key.
    public SceneObject? CloseButton;

    [NonSerialized]
    private int pageIndex;

    [NonSerialized]
    private bool closed;

    [NonSerialized]
    private List<Routine>? downloads;

    [NonSerialized]
    private Action<SceneObject>? onCenter;

    public int PageIndex => pageIndex;

    /// <summary>The slide downloads still running or finished; empty when no slot names an address.</summary>
    internal IReadOnlyList<Routine> Downloads => downloads ?? (IReadOnlyList<Routine>)[];

    public static bool ServerOptionActive() => QVA.GameSettingData.GetDefaultSetting("howtoplay_popup") == "Y";

    /// <summary>The popup, hidden and on no track, with its slides downloading; none when its template is missing.</summary>
    public static HowToPlayPopup? Create()
    {
        TutorialPopupMolds.RegisterMissing();
        if (!TutorialPopupMolds.Exists(MoldPath))
            return null;
        var popup = CreatePopup<HowToPlayPopup>(null);
        popup.Initialize();
        return popup;
    }

    /// <summary>Starts one download per slot whose key names an address; the others stay empty.</summary>
    public void Initialize()
    {
        for (var i = 0; i < slotList.Count; i++)
        {
            var slot = slotList[i];
            if (string.IsNullOrEmpty(slot.UrlKey))
                continue;
            var url = QVA.GameSettingData.GetDefaultSetting(slot.UrlKey);
            if (string.IsNullOrEmpty(url))
                continue;
            var task = CoroutineTaskManager.AddTask(PictureDownload.Routine(url, request => OnPicture(slot, request)));
            if (task != null)
                (downloads ??= []).Add(task);
        }
    }

    public override void OnOpen()
    {
        CommonSfxs.Play(CommonSfxs.ID.Popup);
        if (centerOnChild != null)
            centerOnChild.OnCenter = onCenter ??= OnCenter;
        pageIndex = 0;
        if (slotList.Count == 0)
        {
            Show(LeftButton, false);
            Show(RightButton, false);
            return;
        }
        UpdateArrows();
        CenterOn(0);
    }

    public override void OnClose()
    {
        closed = true;
        ReleasePictures();
        CoroutineTaskManager.RunDeferred(WaitObject.EndOfFrame, Kvw.Engine.Resources.UnloadUnusedAssets);
    }

    public void OnClickPrev()
    {
        if (pageIndex > 0)
            CenterOn(pageIndex - 1);
    }

    public void OnClickNext()
    {
        if (pageIndex + 1 < slotList.Count)
            CenterOn(pageIndex + 1);
    }

    protected override void OnAwake()
    {
        TutorialPopupMolds.Bind(LeftButton, OnClickPrev);
        TutorialPopupMolds.Bind(RightButton, OnClickNext);
        TutorialPopupMolds.Bind(CloseButton, Close);
    }

    // A popup destroyed with its scene never closed: its pictures would stay for ever.
    protected override void OnDestroyed()
    {
        if (!closed)
        {
            closed = true;
            ReleasePictures();
        }
        base.OnDestroyed();
    }

    private static void Show(SceneObject? o, bool on)
    {
        if (o != null && o.ActiveSelf != on)
            o.SetActive(on);
    }

    private void CenterOn(int index)
    {
        var root = slotList[index].Root;
        if (root == null)
            return;
        if (centerOnChild != null)
            centerOnChild.CenterOn(root);
        else
            OnCenter(root.Owner);
    }

    // The centring reports the slide it settled on; that slide is the page.
    private void OnCenter(SceneObject centered)
    {
        for (var i = 0; i < slotList.Count; i++)
        {
            if (slotList[i].Root != null && slotList[i].Root!.Owner == centered)
            {
                pageIndex = i;
                break;
            }
        }
        UpdateArrows();
    }

    private void UpdateArrows()
    {
        Show(LeftButton, pageIndex > 0);
        Show(RightButton, pageIndex + 1 < slotList.Count);
    }

    private void OnPicture(HowToPlaySlot slot, EngineWebRequest request)
    {
        var image = PictureDownload.Decode(request);
        if (image == null)
            return;
        if (closed || IsDestroyed || !Exists(slot.Texture))
        {
            DestroyNow(image);
            return;
        }
        var old = slot.Texture!.MainTexture;
        slot.Texture.MainTexture = image;
        if (old != null && old != image)
            DestroyNow(old);
    }

    private void ReleasePictures()
    {
        for (var i = 0; i < slotList.Count; i++)
        {
            var widget = slotList[i].Texture;
            if (!Exists(widget) || widget!.MainTexture is not { } shown)
                continue;
            widget.MainTexture = null;
            CoroutineTaskManager.RunDeferred(WaitObject.EndOfFrame, () => DestroyNow(shown));
        }
    }

    /// <summary>One slide: the setting key of its picture's address, the centring target and the picture.</summary>
    [Serializable]
    public class HowToPlaySlot
    {
        public string UrlKey = string.Empty;
        public Transform? Root;
        public WidgetTexture? Texture;
    }
}
