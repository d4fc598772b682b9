using System.Collections;
using Kvw.Account;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Play;
using Kvw.Shell;
using Debug = Vantor.Foundation.Debug;
using CellType = Kvw.Menus.Option2SceneView.CellType;

namespace Kvw.Menus;

/// <summary>
/// The options' logic: every row's handler, each change stored and saved at once. Until the start has
/// completed only the device link, the calibration steps and the download manager answer.
/// </summary>
public partial class Option2SceneConfig : FreePassHostConfig
{
    public Option2SceneView view = new();

    /// <summary>The calibration steps' press and release, set on the template.</summary>
    public WidgetEventTrigger? calibrationSubTrigger;
    public WidgetEventTrigger? calibrationAddTrigger;

    private bool initialized;
    private Routine? pressing;

    public Option2SceneInitData? InitData => SceneKVW?.InitData as Option2SceneInitData;

    public bool Initialized => initialized;

    private OptionData Option => InitData?.MyInfo?.Option ?? MyInfo.OPTION_INSTANCE;

    /// <summary>The toggles, the slider and the held steps call this copy's handlers.</summary>
    protected override void OnAwake()
    {
        base.OnAwake();
        OnChange(CellType.Vibration, OnClickVibration);
        OnChange(CellType.Sound, OnClickSpeaker);
        OnChange(CellType.LowResolutionGrap, OnClickLowGrap);
        OnChange(CellType.Video, OnClickVideo);
        OnChange(CellType.NoteSound, OnClickKeySound);
        OnChange(CellType.DaytimePush, OnClickDaytimePush);
        OnChange(CellType.NighttimePush, OnClickNighttimePush);
        OnChange(CellType.VideoRatio, OnClickVideoRatio);
        OnChange(CellType.MenuBGM, OnClickMenuBGM);
        OnChangeList(CellType.Language, OnClickLanguage_en, OnClickLanguage_jp, OnClickLanguage_kr);
        OnChangeList(CellType.IngamePadding, OnClickNoteSize_0, OnClickNoteSize_1, OnClickNoteSize_2);
        view.slider?.OnChange.Add(OnUpdateCalibration);
        calibrationSubTrigger?.OnPressList.Add(OnPressCalibrationSub);
        calibrationSubTrigger?.OnReleaseList.Add(OnReleaseCalibrationSub);
        calibrationAddTrigger?.OnPressList.Add(OnPressCalibrationAdd);
        calibrationAddTrigger?.OnReleaseList.Add(OnReleaseCalibrationAdd);
    }

    // Only the right toggle's change is heard: the pair switches together, and one change is one choice.
    private void OnChange(CellType row, Action handler) => view.GetCell(row)?.ToggleRight?.OnChange.Add(handler);

    private void OnChangeList(CellType row, params Action[] handlers)
    {
        var toggles = view.GetCell(row)?.ToggleList ?? [];
        for (var i = 0; i < toggles.Length && i < handlers.Length; i++)
            toggles[i]?.OnChange.Add(handlers[i]);
    }

    protected override void OnStart()
    {
        base.OnStart();
        topFrame?.Initialize();
        view.Initialize(Option);
        StartFreePassWatcher(InitData?.MyInfo);
        initialized = true;
    }

    // ---- on/off rows ----

    public void OnClickVibration() => OnOff(CellType.Vibration, static (o, v) => o.Vibration = v);

    public void OnClickSpeaker() => OnOff(CellType.Sound, static (o, v) => o.Speaker = v);

    public void OnClickVideo() => OnOff(CellType.Video, static (o, v) => o.Video = v);

    public void OnClickVideoRatio() => OnOff(CellType.VideoRatio, static (o, v) => o.VideoRatioFull = v);

    public void OnClickKeySound() => OnOff(CellType.NoteSound, static (o, v) => o.KeySound = v);

    public void OnClickLowGrap()
    {
        if (OnOff(CellType.LowResolutionGrap, static (o, v) => o.LowResolutionGrap = v))
            ShowMessage("OPTION_LOW_RESOLUTION_POPUP");
    }

    public void OnClickMenuBGM()
    {
        if (OnOff(CellType.MenuBGM, static (o, v) => o.MenuBGM = v))
            OstrafelBgmPlayer.SetBGMVolume(Option.MenuBGM);
    }

    private bool OnOff(CellType row, Action<OptionData, bool> store)
    {
        if (!initialized)
            return false;
        CommonSfxs.Play(CommonSfxs.ID.Effector);
        store(Option, view.GetToggleValue(row));
        OptionSave();
        return true;
    }

    public void OptionSave() => Option.SaveCache();

    // ---- push consent, kept by the portal ----

    public void OnClickDaytimePush()
    {
        if (!initialized)
            return;
        CommonSfxs.Play(CommonSfxs.ID.Effector);
        var vp = VPManager.Instance;
        vp.SetAdvertisePolicy(ToggleNow(CellType.DaytimePush), vp.GetNightAgree());
    }

    public void OnClickNighttimePush()
    {
        if (!initialized)
            return;
        CommonSfxs.Play(CommonSfxs.ID.Effector);
        var vp = VPManager.Instance;
        vp.SetAdvertisePolicy(vp.GetAdTermsAgress(), ToggleNow(CellType.NighttimePush));
    }

    private bool ToggleNow(CellType row) => WidgetToggle.Current?.Value ?? view.GetToggleValue(row);

    // ---- toggle groups ----

    public void OnClickNoteSize_0() => NoteSize(0);

    public void OnClickNoteSize_1() => NoteSize(1);

    public void OnClickNoteSize_2() => NoteSize(2);

    private void NoteSize(int index)
    {
        if (!initialized || WidgetToggle.Current is not { Value: true })
            return;
        CommonSfxs.Play(CommonSfxs.ID.Effector);
        SetNoteSize(index);
    }

    public void SetNoteSize(int index)
    {
        Option.IngameNoteSizeType = index;
        OptionSave();
    }

    public void OnClickLanguage_kr() => Language(OptionData.LANGUAGE.Korean);

    public void OnClickLanguage_en() => Language(OptionData.LANGUAGE.English);

    public void OnClickLanguage_jp() => Language(OptionData.LANGUAGE.Japanese);

    private void Language(OptionData.LANGUAGE language)
    {
        if (!initialized || WidgetToggle.Current is not { Value: true })
            return;
        CommonSfxs.Play(CommonSfxs.ID.Effector);
        SetLanguage(language);
    }

    /// <summary>Stored for the next start; the language in use stays until then.</summary>
    public void SetLanguage(OptionData.LANGUAGE language)
    {
        Option.Language = language;
        OptionSave();
        Debug.Log("Set to " + language);
        ShowMessage("OPTION_MENU_LANGUAGE_POPUP");
    }

    // ---- calibration ----

    public void OnUpdateCalibration()
    {
        if (initialized)
            view.UpdateSlider();
    }

    public void OnClickCalibrationSub()
    {
        CommonSfxs.Play(CommonSfxs.ID.Ok1);
        view.OnClickCalibrationSub();
    }

    public void OnClickCalibrationAdd()
    {
        CommonSfxs.Play(CommonSfxs.ID.Ok1);
        view.OnClickCalibrationAdd();
    }

    public void OnPressCalibrationSub() => StartPressing(OnClickCalibrationSub);

    public void OnPressCalibrationAdd() => StartPressing(OnClickCalibrationAdd);

    public void OnReleaseCalibrationSub() => StopPressing();

    public void OnReleaseCalibrationAdd() => StopPressing();

    private void StartPressing(Action click)
    {
        StopPressing();
        pressing = StartRoutine(PressingProcess(click));
    }

    private void StopPressing()
    {
        if (pressing != null)
            StopRoutine(pressing);
        pressing = null;
    }

    /// <summary>A held step repeats ever faster: after 0.5, 0.3, 0.2 and 0.1 s, then every 0.05 s.</summary>
    private static IEnumerator PressingProcess(Action click)
    {
        yield return new WaitSeconds(0.5f);
        click();
        yield return new WaitSeconds(0.3f);
        click();
        yield return new WaitSeconds(0.2f);
        click();
        yield return new WaitSeconds(0.1f);
        while (true)
        {
            click();
            yield return new WaitSeconds(0.05f);
        }
    }

    // ---- popups, pages and other scenes ----

    public void OnClickTutorial()
    {
        if (!initialized)
            return;
        CommonSfxs.Play(CommonSfxs.ID.Ok1);
        OstrafelBgmPlayer.PauseBGM();
        var popup = IngameTutorial2Popup.Create();
        if (popup == null)
        {
            OstrafelBgmPlayer.ResumeBGM();
            return;
        }
        popup.SetOnCloseCallback(() =>
        {
            Kvw.Engine.Resources.UnloadUnusedAssets();
            OstrafelBgmPlayer.ResumeBGM();
        });
        ScenePopupTrack.Show(popup);
    }

    public void OnClickIngameView()
    {
        if (!initialized)
            return;
        var popup = IngameViewSettingPopup.Create(null, null);
        if (popup != null)
            ScenePopupTrack.Show(popup);
    }

    public void OnClickAsk()
    {
        if (!initialized)
            return;
        CommonSfxs.Play(CommonSfxs.ID.Ok1);
        VPManager.Instance.OpenCustomerCenter();
    }

    public void OnClickAccessTerms() => OpenPage(OptionPageSettings.PortalHost + OptionPageSettings.TermsOfServicePath);

    public void OnClickPrivacyPolicy() => OpenPage(OptionPageSettings.PortalHost + OptionPageSettings.PrivacyPolicyPath);

    public void OnClickOperatingPolicy() => OpenPage(OptionPageSettings.PortalHost + OptionPageSettings.OperatingPolicyPath);

    public void OnClickShopTerm_JP() => OpenPage(OptionPageSettings.ShopTermsJapan);

    private void OpenPage(string url)
    {
        if (initialized)
            Application.OpenURL(url);
    }

    public void OnClickCredit()
    {
    }

    public void OnClickRecommendCode()
    {
    }

    public void OnClickDLCManager()
    {
        CommonSfxs.Play(CommonSfxs.ID.Effector);
        m_Scene?.OpenScene(GameDefine.ENUM_SCENE_DLCMANAGER2, []);
    }
}
