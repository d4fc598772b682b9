using System.Collections;
using System.Numerics;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Media;
using Kvw.Shell;
using Kvw.Uikit;
using Vantor.Foundation;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Play;

/// <summary>
/// The older scenes' paged play tutorial: a list of picture pages of the chosen language with a tip, a dot
/// per page and page buttons that repeat while held; the close button shows once the last page is reached.
/// One at a time, made on demand and destroyed when it closes.
/// </summary>
public class IngameTutorialPopup : Behaviour
{
    public const string MoldPath = "Molds/CommonWindow/IngameTutorialPopup";
    public const string ObjectName = "IngameTutorialPopup";
    public const string AtlasPathFormat = "Atlases/Outgame_optimization/IngameTutorial_{0}";

    // The list counts as scrolled to its end from this share of its range.
    private const float EndOfListShare = 0.99f;

    private static readonly WaitSeconds firstRepeat = new(0.5f);
    private static readonly WaitSeconds secondRepeat = new(0.3f);
    private static readonly WaitSeconds laterRepeat = new(0.2f);

    // Set in the template.
    public SceneObject? ScaleBase;
    public Animation? Anim;
    public AnimationClip? AnimIn;
    public AnimationClip? AnimOut;
    public Lumo2UIPanel? MainPanel;
    public Lumo2UIPanel? PageButtonPanel;
    public Lumo2UIDraggableCircularPanel? PageList;
    public Lumo2UILabel? TextTip;
    public Lumo2UILabel? TextTitle;
    public Lumo2UILabel? TextBtnClose;
    public SceneObject? BtnClose;
    public SceneObject? BtnCloseBase_;
    public SceneObject? BtnPrevPage;
    public SceneObject? BtnNextPage;
    public SceneObject? ArrowL_;
    public SceneObject? ArrowR_;
    public Lumo2UISprite[] IconNavigation = [];
    public string StrNaviOn = string.Empty;
    public string StrNaviOff = string.Empty;
    public string[] StrTutorialSpriteNames = [];

    [NonSerialized]
    public AnimationState? AnimState;

    [NonSerialized]
    public CachedGobForLumo? BtnCloseBase;

    [NonSerialized]
    public CachedGobForLumo? ArrowL;

    [NonSerialized]
    public CachedGobForLumo? ArrowR;

    [NonSerialized]
    public bool IsOpenReady;

    [NonSerialized]
    public bool IsOpenCompleted;

    [NonSerialized]
    public bool IsReady;

    [NonSerialized]
    public bool IsClosing;

    [NonSerialized]
    public Action? OnClose;

    [NonSerialized]
    private Routine? longPress;

    [NonSerialized]
    private bool firstFrameDone;

    [NonSerialized]
    private Lumo2UIDraggableCircularPanel.OnEventUpdateDataCallback? updateData;

    [NonSerialized]
    private Lumo2UIDraggableCircularPanel.OnEventUpdateNextIndexCallback? updateNextIndex;

    public static bool IsLoaded { get; private set; }

    public bool IsOpened => IsReady && ((ScaleBase != null && ScaleBase.ActiveSelf) || IsOpenReady);

    private int PageCount => StrTutorialSpriteNames.Length;

    /// <summary>Makes the popup under the older toolkit's camera; none when one is loaded already or a resource is missing.</summary>
    public static IngameTutorialPopup? Load()
    {
        if (IsLoaded)
            return null;
        var atlasPath = string.Format(System.Globalization.CultureInfo.InvariantCulture, AtlasPathFormat, LanguageDefine.LanguageString);
        var atlas = (ResourcesLoader.Load(atlasPath) as SceneObject)?.GetComponent<Lumo2UIAtlas>();
        if (atlas == null)
        {
            Debug.LogWarning("IngameTutorialPopup: the tutorial atlas is missing: " + atlasPath);
            return null;
        }
        OlderPopupMolds.RegisterMissing();
        var popup = OlderPopupMolds.Instantiate<IngameTutorialPopup>(MoldPath, ObjectName, true, out var screen);
        if (popup == null)
            return null;
        IsLoaded = true;
        if (popup.TextTitle != null)
            popup.TextTitle.text = Text(StringTableKeys.ID.INGAME_TUTORIAL_TITLE_001);
        if (popup.ScaleBase != null)
            popup.ScaleBase.Transform.LocalScale = new Vector3(0f, 0f, 1f);
        var items = popup.PageList != null ? popup.PageList.BasePositionTransfrom : null;
        if (items != null)
        {
            for (var i = 0; i < items.ChildCount; i++)
            {
                var sprite = items.GetChild(i).Owner.GetComponent<Lumo2UISprite>();
                if (sprite == null)
                    continue;
                sprite.atlas = atlas;
                if (i < popup.StrTutorialSpriteNames.Length)
                    sprite.spriteName = popup.StrTutorialSpriteNames[i];
            }
        }
        popup.Create(screen);
        return popup;
    }

    public void Open(Action? callback)
    {
        OnClose = callback;
        // Through the older scene, which may localize its own way; outside one, straight from the string table.
        if (TextBtnClose != null)
        {
            if (SceneManager.GetCurrentScene() is SceneMarlOld scene)
                scene.OnLocalize(TextBtnClose, StringTableKeys.ID.COMMON_MB_001_OK);
            else
                TextBtnClose.text = Text(StringTableKeys.ID.COMMON_MB_001_OK);
        }
        Show(ScaleBase, false);
        Show(BtnClose, false);
        Show(PageList != null ? PageList.Owner : null, false);
        Show(ArrowL_, false);
        Show(ArrowR_, false);
        IsOpenReady = true;
    }

    /// <summary>Hides and destroys the popup and runs its close callback; a failed destroy is a warning.</summary>
    public void Close()
    {
        StopLongPress();
        Show(ScaleBase, false);
        Owner.SetActive(false);
        var callback = OnClose;
        OnClose = null;
        try
        {
            callback?.Invoke();
        }
        finally
        {
            try
            {
                Destroy(Owner);
            }
            catch (Exception e)
            {
                Debug.LogWarning("IngameTutorialPopup: the popup could not be destroyed: " + e.Message);
            }
            IsLoaded = false;
            SceneMarlOld.LockInputForceDisable(false);
        }
    }

    /// <summary>Plays the out animation, from the mirror of the in animation's place when it was still running.</summary>
    public void CloseByAnimate()
    {
        IsClosing = true;
        StopLongPress();
        Show(BtnClose, false);
        var t = 0f;
        if (Anim != null && AnimIn != null && Anim.IsPlayingClip(AnimIn.Name) && AnimState != null)
            t = 1f - AnimState.NormalizedTime;
        AnimState = OlderPopupMolds.PlayClip(Anim, AnimOut, t);
    }

    /// <summary>A press, release or click of the close button while open closes the popup.</summary>
    public bool OnMessage(int what, object? data)
    {
        if (!OlderPopupMolds.IsSceneButtonMessage(what) || !IsOpened || data == null || !ReferenceEquals(data, BtnClose))
            return false;
        if (!IsClosing)
            OnClickBtnClose();
        return true;
    }

    public void OnClickBtnClose()
    {
        if (IsClosing)
            return;
        CommonSfxs.Play(CommonSfxs.ID.Ok1);
        CloseByAnimate();
    }

    public void OnClickBtnPrevPage() => TurnPage(false);

    public void OnClickBtnNextPage() => TurnPage(true);

    public void OnPressBtnPrevPage() => StartLongPress(false);

    public void OnReleaseBtnPrevPage() => StopLongPress();

    public void OnPressBtnNextPage() => StartLongPress(true);

    public void OnReleaseBtnNextPage() => StopLongPress();

    /// <summary>Moves the list's next first page one page forward or back, within the pages there are.</summary>
    public void OnListDrag(bool next, bool anim)
    {
        if (PageList == null)
            return;
        var target = Math.Clamp(SettlingPage() + (next ? 1 : -1), 0, Math.Max(PageCount - 1, 0));
        // A jump must not be carried on by a glide still running.
        if (!anim)
            PageList.StopDragAnimation();
        PageList.SetFirstIndex(target, anim);
    }

    /// <summary>Shows each arrow where a page lies that way, once no animation plays and the list shows.</summary>
    public void UpdateArrow(int pageIdx)
    {
        var idle = Anim == null || !Anim.IsPlaying;
        var listShown = PageList != null && PageList.Owner.ActiveSelf;
        SetArrow(ArrowL, ArrowR, idle && listShown && pageIdx != 0);
        SetArrow(ArrowR, ArrowL, idle && listShown && pageIdx + 1 != PageCount);
    }

    public void UpdatePageButtonState(int index)
    {
        Show(BtnPrevPage, index > 0);
        Show(BtnNextPage, index < PageCount - 1);
    }

    public bool IsShowBtnClose()
    {
        if (IsClosing || PageList == null || PageCount == 0)
            return false;
        var first = PageList.CurrentFirstIndex;
        return first == PageCount - 1 || (first == PageCount - 2 && PageList.NormalizedPos >= EndOfListShare);
    }

    protected override void OnUpdate()
    {
        if (!firstFrameDone)
        {
            firstFrameDone = true;
            Show(ScaleBase, false);
            IsReady = true;
            return;
        }
        if (!IsOpened)
            return;
        if (PageList != null)
            UpdatePageButtonState(SettlingPage());
        if (Anim != null && Anim.IsPlaying)
            return;
        if (IsOpenReady)
        {
            IsOpenReady = false;
            Show(ScaleBase, true);
            AnimState = OlderPopupMolds.PlayClip(Anim, AnimIn, 0f);
            CommonSfxs.Play(CommonSfxs.ID.Popup);
        }
        else if (IsOpenCompleted)
        {
            if (IsClosing)
            {
                Close();
                return;
            }
            var show = IsShowBtnClose();
            if (BtnCloseBase != null && BtnCloseBase.gob != null)
            {
                if (show && !BtnClose!.ActiveSelf)
                {
                    Show(BtnClose, true);
                    BtnCloseBase.AnimationPlayAndShow(true);
                }
                else if (!show && BtnClose!.ActiveSelf)
                {
                    Show(BtnClose, false);
                }
            }
            else
            {
                Show(BtnClose, show);
            }
            if (PageList != null)
                UpdateArrow(PageList.NextFirstIndex);
        }
        else if (IsClosing)
        {
            // Closed while the in animation ran: the out animation has played.
            Close();
        }
        else
        {
            // The in animation has just ended.
            SceneMarlOld.LockInputForceDisable(true);
            IsOpenCompleted = true;
            if (PageList != null)
            {
                Show(PageList.Owner, true);
                PageList.OnEventUpdateData = updateData ??= OnUpdateData;
                PageList.OnEventUpdateNextIndex = updateNextIndex ??= OnUpdateNextIndex;
                PageList.SetItemCount(PageCount, 0f, true);
                UpdateArrow(PageList.NextFirstIndex);
            }
        }
    }

    // Destroyed with its scene while open: the forced input disable must not outlive it.
    protected override void OnDestroyed()
    {
        StopLongPress();
        if (IsLoaded && IsOpenCompleted)
            SceneMarlOld.LockInputForceDisable(false);
        IsLoaded = false;
    }

    private static string Text(StringTableKeys.ID id) => StringTable.Inst != null ? StringTable.Inst[id] : string.Empty;

    private static void Show(SceneObject? o, bool on)
    {
        if (o != null && o.ActiveSelf != on)
            o.SetActive(on);
    }

    // An arrow that changes shows with its animation in step with the other arrow when that one shows.
    private static void SetArrow(CachedGobForLumo? arrow, CachedGobForLumo? other, bool on)
    {
        if (arrow == null || arrow.gob == null || arrow.gob.ActiveSelf == on)
            return;
        if (!on)
        {
            arrow.gob.SetActive(false);
            return;
        }
        var time = other != null && other.gob != null && other.gob.ActiveSelf && other.defaultAnimState != null ? other.defaultAnimState.Time : 0f;
        if (arrow.animation == null)
            arrow.gob.SetActive(true);
        else
            arrow.AnimationPlayAndShow(true, time);
    }

    private void Create(Lumo2Screen screen)
    {
        Anim ??= GetComponent<Animation>();
        if (Anim != null && AnimIn != null)
        {
            Anim.Clip = AnimIn;
            AnimState = Anim.GetState(AnimIn.Name);
        }
        BtnCloseBase = new CachedGobForLumo(BtnCloseBase_);
        ArrowL = new CachedGobForLumo(ArrowL_);
        ArrowR = new CachedGobForLumo(ArrowR_);
        if (MainPanel != null)
            screen.RepositionAndResize(MainPanel.Transform, screen.RootPosition, true, GameDefine.ScreenOption);
        if (PageButtonPanel != null)
            screen.RepositionAndResize(PageButtonPanel.Transform, screen.RootPosition, true, GameDefine.ScreenOption);
        if (PageList != null)
            screen.ResetCircularDragPanel(PageList, GameDefine.ScreenOption);
        UpdatePageButtonState(0);
    }

    // The page a move started this frame will settle on; the list itself tells only after its own step.
    private int SettlingPage()
    {
        var list = PageList!;
        if (!list.IsMoving || list.ItemSize <= 0)
            return list.NextFirstIndex;
        var at = (list.CurrentScrollPosition + list.DragMomentum + (list.ItemSize * 0.5f)) / list.ItemSize;
        return Math.Clamp(Lumo2UIDraggableCircularPanel.FloatToInt(at), 0, Math.Max(PageCount - 1, 0));
    }

    private void TurnPage(bool next)
    {
        if (PageList == null)
            return;
        var target = SettlingPage() + (next ? 1 : -1);
        if (target < 0 || target >= PageCount)
            return;
        PageList.SetFirstIndex(target, true);
        UpdatePageButtonState(target);
    }

    private void StartLongPress(bool next)
    {
        StopLongPress();
        longPress = CoroutineTaskManager.AddTask(next ? RepeatNext() : RepeatPrev());
    }

    private void StopLongPress()
    {
        if (longPress == null)
            return;
        CoroutineTaskManager.RemoveTask(longPress);
        longPress = null;
    }

    private IEnumerator RepeatNext() => Repeat(true);

    private IEnumerator RepeatPrev() => Repeat(false);

    private IEnumerator Repeat(bool next)
    {
        yield return firstRepeat;
        TurnPage(next);
        yield return secondRepeat;
        TurnPage(next);
        while (true)
        {
            yield return laterRepeat;
            TurnPage(next);
        }
    }

    private void OnUpdateData(Lumo2UIDraggableCircularPanel.OnEventUpdateDataParam param)
    {
        var sprite = param.dpo != null ? param.dpo.GetComponent<Lumo2UISprite>() : null;
        if (sprite != null && param.index >= 0 && param.index < PageCount)
            sprite.spriteName = StrTutorialSpriteNames[param.index];
    }

    // The dots and the tip follow the page the list is settling on; the tips are looked up by id.
    private void OnUpdateNextIndex(Lumo2UIDraggableCircularPanel.OnEventUpdateNextIndexParam param)
    {
        var next = param.nextIndex;
        for (var i = 0; i < IconNavigation.Length; i++)
        {
            var dot = IconNavigation[i];
            if (dot != null)
                dot.spriteName = i == next ? StrNaviOn : StrNaviOff;
        }
        if (TextTip != null)
            TextTip.text = StringTable.Inst != null ? StringTable.Inst[(int)StringTableKeys.ID.INGAME_TUTORIAL_TIP_001 + next] : string.Empty;
    }
}
