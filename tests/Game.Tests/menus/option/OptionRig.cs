/*
 * Sets up and drives the options scene for tests. The constructor builds a MainMenuRig, opens an
 * OptionData on a temporary file and hands it to the account; Start then enters the scene. Config,
 * View and the helpers built on them work only after Start, as they cast the current scene. Saved
 * reads the file through a second OptionData, and Dispose puts back the statics remembered at
 * construction.
 */
using Kvw.Data;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Game.Tests.files;
using Kvw.Menus;
using Kvw.Shell;
using Kvw.Web;
using CellType = Kvw.Menus.Option2SceneView.CellType;

namespace Kvw.Game.Tests.menus.option;

/// <summary>The options scene on the main menu's rig, its options file in a temporary folder.</summary>
internal sealed class OptionRig : IDisposable
{
    /// <summary>
    /// Passed as they stand to MainMenuRig.Strings; the trailing spaces in "Link " and "Version "
    /// belong to the texts.
    /// </summary>
    public static readonly string[] Keys =
    [
        "COMMON_MB_001_OK", "COMMON_MB_002_CANCEL", "COMMON_MB_003_YES", "COMMON_MB_004_NO", "NETWORK_FAILED_001",
        "OPTION_MENU_001_TUTORIAL=Tutorial", "PLAYER_QUESTION_YES=Account", "OPTION_MENU_CONNECT=Link ", "OPTION_MENU_CONNECT_2=Link code",
        "OPTION_MENU_002_VIBRATION=Vibration", "OPTION_MENU_003_SOUND=Speaker", "OPTION_LOW_RESOLUTION=Low resolution",
        "OPTION_LOWOPTION_001_VIDEO=Video", "OPTION_LOWOPTION_003_KEYSOUND=Key sound", "OPTION_MENU_006_CREDIT=Credits",
        "OPTION_SNS_001_LOGOUT=Log out", "OPTION_MENU_008_RECOMMEND=Recommend", "OPTION_MENU_007_COUPON=Coupon",
        "OPTION_MENU_PUSH=Push", "OPTION_MENU_NIGHT_PUSH=Night push", "OPTION_MENU_013_ACCESSTERMS=Terms",
        "OPTION_ACCESSTERMS_001_TERMS", "OPTION_ACCESSTERMS_002_PRIVACY", "OPTION_ACCESSTERMS_003_OPERATING",
        "OPTION_MENU_015_MAIL=Ask us", "OPTION_MENU_016_VERSION=Version ", "OPTION_MENU_005_CALIBRATION=Calibration",
        "OPTION_LOW_RESOLUTION_POPUP", "OPTION_MENU_LANGUAGE_POPUP", "RECOVERY_VARO_ALREADY_RECOVER",
        "OPTION_MENU_CONNECT_COMPLETE", "OPTION_MENU_CONNECT_FAIL", "OPTION_COUPON_005_SUCCESS=You got {0}",
        "OPTION_COUPON_006_ERROR1", "OPTION_COUPON_007_ERROR2", "OPTION_COUPON_008_ERROR3",
    ];

    private readonly TempFolder dir = new();
    /// <summary>
    /// Field initialisers run before the constructor's body, so these hold the values from before
    /// the rig touches anything.
    /// </summary>
    private readonly LanguageDefine.Languages language = LanguageDefine.Language;
    private readonly bool vibrate = Handheld.CanVibrate;
    private readonly bool guest = CGameSystem.IsGuestLogin;

    /// <summary>
    /// The before callback runs when Menu and Option are ready but no options scene exists yet, the
    /// place to change what the scene reads on entry.
    /// </summary>
    public OptionRig(int calibration = 0, Action<OptionRig>? before = null)
    {
        Menu = new MainMenuRig(_ =>
        {
            MainMenuRig.Strings(Keys);
            ClientAuthInfo.Instance.UUID = "uu-77";
        });
        Option = new OptionData();
        Option.Open(OptionFile);
        Option.Calibration = calibration;
        Menu.My.Option = Option;
        before?.Invoke(this);
    }

    public MainMenuRig Menu { get; }

    public OptionData Option { get; }

    public string OptionFile => dir.File("opt.bin");

    public Option2SceneConfig Config => (Option2SceneConfig)((SceneMarl)SceneManager.GetCurrentScene()!).SceneConfig!;

    public Option2SceneView View => Config.view;

    public Popup? ShownPopup => Config.ScenePopupTrack.CurrentPopup;

    /// <summary>The options file as the next start would read it.</summary>
    public OptionData Saved()
    {
        // A fresh instance, so a change that was made in Option but never written to the file does
        // not show up.
        var read = new OptionData();
        read.Open(OptionFile);
        read.LoadCache();
        return read;
    }

    public void Start()
    {
        Menu.Start(GameDefine.ENUM_SCENE_OPTION2, new Option2Scene(), new Kvw.Shop.DLCManager2Scene());
        Menu.Frames(2);
    }

    public bool Shown(CellType type) => View.GetCell(type)!.t!.Owner.ActiveSelf;

    /// <summary>Scrolls the list just enough to show the object, then taps its centre.</summary>
    public void Tap(SceneObject o)
    {
        ScrollTo(o);
        // The position is read after scrolling, which may have moved the object.
        Menu.Tap(o.Transform.Position.X, o.Transform.Position.Y);
    }

    public void ScrollTo(SceneObject o)
    {
        var list = View.OptionScrollView!;
        var half = (Option2SceneMolds.ListHeight - Option2SceneMolds.RowHeight) / 2f;
        var y = o.Transform.Position.Y - list.Transform.Position.Y;
        // The farthest a row's centre may lie from the list's centre and still be fully visible is
        // half. If that were 200, y = -260 gives a move of 60 and ends at -200, y = 260 gives -60,
        // and anything between stays put.
        var move = y < -half ? -half - y : y > half ? half - y : 0f;
        if (move != 0f)
            list.MoveRelative(new System.Numerics.Vector3(0f, move, 0f));
        Menu.Frames();
    }

    public SceneObject Button(CellType type) => View.GetCell(type)!.ButtonText1!.Owner.Transform.Parent!.Owner;

    public void Dispose()
    {
        // The statics are restored even if the rig's disposal throws, and the folder goes last,
        // once the rig is done with the options file. Coupon is set to false, not to a remembered
        // value.
        try
        {
            Menu.Dispose();
        }
        finally
        {
            LanguageDefine.Language = language;
            Handheld.CanVibrate = vibrate;
            CGameSystem.IsGuestLogin = guest;
            ClientAuthInfo.Instance.Coupon = false;
            dir.Dispose();
        }
    }
}
