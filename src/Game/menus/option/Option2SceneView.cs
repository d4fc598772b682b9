using Kvw.Account;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Shell;
using Kvw.Web;

namespace Kvw.Menus;

/// <summary>
/// The options list: one row per kind at the index of its kind, the calibration slider and its label. It
/// decides which rows show, fills their texts and sets the controls from the stored options.
/// </summary>
[Serializable]
public class Option2SceneView
{
    public const int N_CALIBRATION_MIN = -400;
    public const int N_CALIBRATION_MAX = 400;
    public const int N_CALIBRATION_RANGE = 800;
    public const float F_CALIBRATION_RANGE_CORRECTION = 0.00125f;
    public const string Version = "1.3.5";

    public enum CellType
    {
        Manual = 0,
        Account = 1,
        Connector = 2,
        Vibration = 3,
        Sound = 4,
        LowResolutionGrap = 5,
        Video = 6,
        NoteSound = 7,
        Credits = 8,
        Language = 9,
        Logout = 10,
        RecommendCode = 11,
        Coupon = 12,
        DaytimePush = 13,
        NighttimePush = 14,
        Clause = 15,
        Ask = 16,
        Version = 17,
        Calbration = 18,
        ShopTerm_JP = 19,
        IngameView = 20,
        IngamePadding = 21,
        VideoRatio = 22,
        MenuBGM = 23,
        DLCManager = 24,
        MaxNum = 25,
    }

    /// <summary>One row; showing or hiding it switches its object.</summary>
    [Serializable]
    public class CellInfo
    {
        public CellType Type;
        public Transform? t;
        public WidgetLabel? TextLabel;
        public WidgetLabel? SubTextLabel;
        public WidgetToggle? ToggleRight;
        public WidgetToggle? ToogleLeft;
        public WidgetToggle?[] ToggleList = [];
        public WidgetLabel? ButtonText1;
        public WidgetLabel? ButtonText2;
        public WidgetLabel? ButtonText3;
        public float Height;
        public bool Enabled = true;
    }

    public WidgetScrollView? OptionScrollView;
    public WidgetGrid? OptionGrid;
    public CellInfo?[] CellList = [];
    public WidgetSlider? slider;
    public WidgetLabel? sliderText;

    [NonSerialized]
    private OptionData? option;

    public CellInfo? GetCell(CellType type)
    {
        foreach (var cell in CellList)
        {
            if (cell != null && cell.Type == type)
                return cell;
        }
        return null;
    }

    public void Show(CellType type) => SetShown(type, true);

    public void Hide(CellType type) => SetShown(type, false);

    private void SetShown(CellType type, bool shown)
    {
        var cell = GetCell(type);
        if (cell == null)
            return;
        cell.Enabled = shown;
        var at = (int)type;
        if (at < CellList.Length && CellList[at] is { t: { } row } placed)
            row.Owner.SetActive(placed.Enabled);
    }

    public void OnLocalize(CellType type, string stringId) => Localize(type, Text(stringId).Replace("\\n", "\n", StringComparison.Ordinal));

    /// <summary>The text as it stands, for rows whose text carries a value.</summary>
    public void OnLocalizeText(CellType type, string text) => Localize(type, text);

    private void Localize(CellType type, string text)
    {
        var cell = GetCell(type);
        if (cell == null)
            return;
        if (cell.TextLabel != null)
            cell.TextLabel.Text = text;
        if (cell.SubTextLabel != null)
            cell.SubTextLabel.Text = Text("OPTION_MENU_CONNECT_2").Replace("\\n", "\n", StringComparison.Ordinal);
    }

    public void OnLocalizeButton(CellType type, int id, string stringId)
    {
        var cell = GetCell(type);
        var label = id switch
        {
            0 => cell?.ButtonText1,
            1 => cell?.ButtonText2,
            2 => cell?.ButtonText3,
            _ => null,
        };
        if (label != null)
            label.Text = Text(stringId);
    }

    /// <summary>Sets an on/off row quietly: on is the right toggle, off the left one.</summary>
    public void OnSetInitialValue(CellType type, bool value)
    {
        var cell = GetCell(type);
        if (cell == null)
            return;
        cell.ToggleRight?.Set(value, false);
        cell.ToogleLeft?.Set(!value, false);
    }

    public bool GetToggleValue(CellType type) => GetCell(type)?.ToggleRight?.Value ?? false;

    public void Initialize(OptionData optionData)
    {
        option = optionData;
        ShowRows();
        Localize();
        var language = LanguageDefine.Language;
        SetList(CellType.Language, i => i switch
        {
            0 => language == LanguageDefine.Languages.us,
            1 => language == LanguageDefine.Languages.jp,
            2 => language == LanguageDefine.Languages.kr,
            _ => false,
        });
        SetList(CellType.IngamePadding, i => i == optionData.IngameNoteSizeType);

        OnSetInitialValue(CellType.Vibration, optionData.Vibration);
        OnSetInitialValue(CellType.Sound, optionData.Speaker);
        OnSetInitialValue(CellType.Video, optionData.Video);
        OnSetInitialValue(CellType.VideoRatio, optionData.VideoRatioFull);
        OnSetInitialValue(CellType.NoteSound, optionData.KeySound);
        OnSetInitialValue(CellType.MenuBGM, optionData.MenuBGM);
        OnSetInitialValue(CellType.LowResolutionGrap, optionData.LowResolutionGrap);
        OnSetInitialValue(CellType.DaytimePush, VPManager.Instance.GetAdTermsAgress());
        OnSetInitialValue(CellType.NighttimePush, VPManager.Instance.GetNightAgree());

        var clamped = Math.Clamp(optionData.Calibration, N_CALIBRATION_MIN, N_CALIBRATION_MAX);
        if (clamped != optionData.Calibration)
        {
            optionData.Calibration = clamped;
            optionData.SaveCache();
        }
        slider?.Set((clamped - (float)N_CALIBRATION_MIN) / N_CALIBRATION_RANGE, false);
        ShowCalibration(clamped);

        OptionGrid?.Reposition();
        var panel = OptionScrollView?.Panel;
        panel?.SetDirty();
        panel?.UpdateAnchors();
        OptionScrollView?.ResetPosition();
    }

    /// <summary>The slider moved: its position as whole milliseconds, stored when it changed.</summary>
    public void UpdateSlider()
    {
        var moved = WidgetSlider.Current ?? slider;
        if (moved == null || option == null)
            return;
        var value = SliderToValue(moved.Value);
        ShowCalibration(value);
        if (value != option.Calibration)
        {
            option.Calibration = value;
            option.SaveCache();
        }
    }

    /// <summary>
    /// Position 0..1 to milliseconds; the nudge away from zero keeps a position set from a whole value from
    /// truncating to the value below it.
    /// </summary>
    public static int SliderToValue(float position)
    {
        var x = N_CALIBRATION_MIN + (N_CALIBRATION_RANGE * Math.Clamp(position, 0f, 1f));
        x += x >= 0 ? F_CALIBRATION_RANGE_CORRECTION : -F_CALIBRATION_RANGE_CORRECTION;
        return (int)x;
    }

    public void OnClickCalibrationSub() => StepCalibration(-1);

    public void OnClickCalibrationAdd() => StepCalibration(1);

    private void StepCalibration(int step)
    {
        if (option == null)
            return;
        var value = Math.Clamp(option.Calibration + step, N_CALIBRATION_MIN, N_CALIBRATION_MAX);
        var changed = value != option.Calibration;
        if (changed)
        {
            option.Calibration = value;
            option.SaveCache();
        }
        slider?.Set((value / (float)N_CALIBRATION_RANGE) + 0.5f, true);
        ShowCalibration(value);
    }

    private void ShowCalibration(int value)
    {
        if (sliderText != null)
            sliderText.Text = value + "ms";
    }

    private void ShowRows()
    {
        Hide(CellType.Credits);
        Hide(CellType.RecommendCode);
        SetShown(CellType.Coupon, ClientAuthInfo.Instance.Coupon);
        Show(CellType.IngameView);
        Show(CellType.MenuBGM);
        Show(CellType.IngamePadding);
        Hide(CellType.LowResolutionGrap);
        if (CGameSystem.IsGuestLogin)
            Hide(CellType.Logout);
        if (!Handheld.CanVibrate)
            Hide(CellType.Vibration);
        var korean = LanguageDefine.Language == LanguageDefine.Languages.kr;
        SetShown(CellType.DaytimePush, korean);
        SetShown(CellType.NighttimePush, korean);
        Hide(CellType.Language);
        Hide(CellType.Clause);
        SetShown(CellType.ShopTerm_JP, LanguageDefine.Language == LanguageDefine.Languages.jp);
    }

    private void Localize()
    {
        OnLocalize(CellType.Manual, "OPTION_MENU_001_TUTORIAL");
        OnLocalize(CellType.Account, "PLAYER_QUESTION_YES");
        OnLocalizeText(CellType.Connector, Text("OPTION_MENU_CONNECT") + ClientAuthInfo.Instance.UUID);
        OnLocalize(CellType.Vibration, "OPTION_MENU_002_VIBRATION");
        OnLocalize(CellType.Sound, "OPTION_MENU_003_SOUND");
        OnLocalize(CellType.LowResolutionGrap, "OPTION_LOW_RESOLUTION");
        OnLocalize(CellType.Video, "OPTION_LOWOPTION_001_VIDEO");
        OnLocalize(CellType.NoteSound, "OPTION_LOWOPTION_003_KEYSOUND");
        OnLocalize(CellType.Credits, "OPTION_MENU_006_CREDIT");
        OnLocalize(CellType.Logout, "OPTION_SNS_001_LOGOUT");
        OnLocalizeButton(CellType.Logout, 0, "OPTION_SNS_001_LOGOUT");
        OnLocalize(CellType.RecommendCode, "OPTION_MENU_008_RECOMMEND");
        OnLocalize(CellType.Coupon, "OPTION_MENU_007_COUPON");
        OnLocalize(CellType.DaytimePush, "OPTION_MENU_PUSH");
        OnLocalize(CellType.NighttimePush, "OPTION_MENU_NIGHT_PUSH");
        OnLocalize(CellType.Clause, "OPTION_MENU_013_ACCESSTERMS");
        OnLocalizeButton(CellType.Clause, 0, "OPTION_ACCESSTERMS_001_TERMS");
        OnLocalizeButton(CellType.Clause, 1, "OPTION_ACCESSTERMS_002_PRIVACY");
        OnLocalizeButton(CellType.Clause, 2, "OPTION_ACCESSTERMS_003_OPERATING");
        OnLocalize(CellType.Ask, "OPTION_MENU_015_MAIL");
        OnLocalizeText(CellType.Version, Text("OPTION_MENU_016_VERSION") + Version);
        OnLocalizeText(CellType.Calbration, Text("OPTION_MENU_005_CALIBRATION"));
    }

    // Set with notification: the handlers ignore it until the scene has started.
    private void SetList(CellType type, Func<int, bool> on)
    {
        var cell = GetCell(type);
        if (cell == null)
            return;
        for (var i = 0; i < cell.ToggleList.Length; i++)
            cell.ToggleList[i]?.Set(on(i), true);
    }

    private static string Text(string key) => QVA.StringTable.GetLocalizeString(key);
}
