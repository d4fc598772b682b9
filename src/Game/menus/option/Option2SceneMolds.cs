using System.Numerics;
using Kvw.CommonUi;
using Kvw.Engine;
using static Kvw.CommonUi.MenuMoldKit;
using CellType = Kvw.Menus.Option2SceneView.CellType;

namespace Kvw.Menus;

/// <summary>
/// The built-in template of the options: the top bar, and a clipped list of one row per kind, each with its
/// label on the left and its controls on the right.
/// </summary>
public static class Option2SceneMolds
{
    public const string ScenePath = "Molds/Scenes/Option2Scene/Option2Scene";
    public const int RowWidth = 1160;
    public const int RowHeight = 76;
    public const int ListHeight = 600;
    public const float ListCentre = -40f;

    private static readonly Color On = new(0.3f, 0.75f, 0.45f);
    private static readonly Color Off = new(0.4f, 0.4f, 0.45f);
    private static readonly Color Check = new(1f, 1f, 1f, 0.35f);

    public static void RegisterMissing() => Register(ScenePath, BuildScene);

    private static SceneObject BuildScene()
    {
        var root = new SceneObject("Option2Scene");
        var config = root.AddComponent<Option2SceneConfig>();
        root.AddComponent<WidgetPanel>();
        Box(root, "Backdrop", 0f, 0f, 1280, 720, Backdrop, 0);
        config.topFrame = MenuSceneMolds.TopBar(root);
        config.freePassTimeFrame = MenuSceneMolds.TimeFrame(root);

        var view = config.view;
        var scrollObject = Node(root, "OptionScrollView", 0f, ListCentre);
        var panel = scrollObject.AddComponent<WidgetPanel>();
        panel.Depth = 1;
        panel.Clipping = WidgetClipping.SoftClip;
        panel.BaseClipRegion = new Vector4(0f, 0f, RowWidth + 20, ListHeight);
        panel.ClipSoftness = new Vector2(0f, 6f);
        view.OptionScrollView = scrollObject.AddComponent<WidgetScrollView>();
        view.OptionScrollView.Movement = WidgetScrollMovement.Vertical;
        view.OptionScrollView.DisableDragIfFits = true;
        var gridObject = Node(scrollObject, "OptionGrid", 0f, (ListHeight - RowHeight) / 2f);
        view.OptionGrid = gridObject.AddComponent<WidgetGrid>();
        view.OptionGrid.Arrange = WidgetGrid.Arrangement.Vertical;
        view.OptionGrid.CellWidth = RowWidth;
        view.OptionGrid.CellHeight = RowHeight;

        var cells = new Option2SceneView.CellInfo?[(int)CellType.MaxNum];
        for (var t = CellType.Manual; t < CellType.MaxNum; t++)
            cells[(int)t] = Row(gridObject, t, config);
        view.CellList = cells;
        return root;
    }

    private static Option2SceneView.CellInfo Row(SceneObject grid, CellType type, Option2SceneConfig config)
    {
        var o = Node(grid, type.ToString());
        var cell = new Option2SceneView.CellInfo { Type = type, t = o.Transform, Height = RowHeight };
        Frame(o, "Face", 0f, 0f, RowWidth, RowHeight - 6, MenuSceneMolds.RowFace, 2, BuiltinAtlas.RowFrame);
        cell.TextLabel = Label(o, "Text", -330f, 0f, 480, RowHeight - 10, 26, 3);
        cell.TextLabel.Text = Caption(type);
        switch (type)
        {
            case CellType.Vibration or CellType.Sound or CellType.LowResolutionGrap or CellType.Video or CellType.NoteSound
                or CellType.DaytimePush or CellType.NighttimePush or CellType.VideoRatio or CellType.MenuBGM:
                cell.ToogleLeft = Toggle(o, "Off", 300f, 140, "OFF", 100 + (int)type);
                cell.ToggleRight = Toggle(o, "On", 460f, 140, "ON", 100 + (int)type);
                break;
            case CellType.Language:
                cell.ToggleList = [Toggle(o, "en", 200f, 120, "EN", 200), Toggle(o, "jp", 340f, 120, "JP", 200), Toggle(o, "kr", 480f, 120, "KR", 200)];
                break;
            case CellType.IngamePadding:
                cell.ToggleList = [Toggle(o, "Small", 200f, 120, "S", 201), Toggle(o, "Medium", 340f, 120, "M", 201), Toggle(o, "Large", 480f, 120, "L", 201)];
                break;
            case CellType.Clause:
                cell.ButtonText1 = Action(o, "Terms", 160f, 160, config, nameof(Option2SceneConfig.OnClickAccessTerms));
                cell.ButtonText2 = Action(o, "Privacy", 330f, 160, config, nameof(Option2SceneConfig.OnClickPrivacyPolicy));
                cell.ButtonText3 = Action(o, "Operating", 500f, 160, config, nameof(Option2SceneConfig.OnClickOperatingPolicy));
                break;
            case CellType.Calbration:
                Calibration(o, config);
                break;
            case CellType.Version:
                break;
            case CellType.Connector:
                cell.TextLabel.Width = 640;
                cell.TextLabel.Owner.Transform.LocalPosition = new Vector3(-250f, 10f, 0f);
                cell.SubTextLabel = Label(o, "SubText", -250f, -22f, 640, 24, 18, 3);
                cell.ButtonText1 = Action(o, "Button", 460f, 200, config, Handler(type));
                cell.ButtonText1.Text = "LINK";
                break;
            default:
                cell.ButtonText1 = Action(o, "Button", 460f, 200, config, Handler(type));
                cell.ButtonText1.Text = type == CellType.Logout ? string.Empty : "OPEN";
                break;
        }
        return cell;
    }

    private static void Calibration(SceneObject o, Option2SceneConfig config)
    {
        var view = config.view;
        var minus = Button(o, "Minus", -40f, 0f, 64, 56, 4, config, nameof(Option2SceneConfig.OnClickCalibrationSub), out var minusText);
        minusText.Text = "-";
        config.calibrationSubTrigger = minus.AddComponent<WidgetEventTrigger>();
        var track = Box(o, "Track", 180f, 0f, 320, 14, Off, 3).Owner;
        track.AddComponent<BoxCollider>().Size = new Vector3(320f, 56f, 1f);
        var slider = track.AddComponent<WidgetSlider>();
        slider.Thumb = Box(track, "Thumb", 0f, 0f, 24, 44, On, 4).Transform;
        slider.Thumb.Owner.AddComponent<BoxCollider>().Size = new Vector3(24f, 44f, 1f);
        view.slider = slider;
        var plus = Button(o, "Plus", 400f, 0f, 64, 56, 4, config, nameof(Option2SceneConfig.OnClickCalibrationAdd), out var plusText);
        plusText.Text = "+";
        config.calibrationAddTrigger = plus.AddComponent<WidgetEventTrigger>();
        view.sliderText = Label(o, "Value", 510f, 0f, 130, RowHeight - 10, 26, 3);
    }

    private static WidgetLabel Action(SceneObject row, string name, float x, int width, Option2SceneConfig config, string method)
    {
        Button(row, name, x, 0f, width, RowHeight - 18, 4, config, method, out var caption);
        return caption;
    }

    /// <summary>A face with its caption whose check lights while on; toggles of one group switch each other off.</summary>
    private static WidgetToggle Toggle(SceneObject row, string name, float x, int width, string caption, int group)
    {
        var face = Frame(row, name, x, 0f, width, RowHeight - 18, Off, 4, BuiltinAtlas.OffButtonFace).Owner;
        face.AddComponent<BoxCollider>().Size = new Vector3(width, RowHeight - 18, 1f);
        var toggle = face.AddComponent<WidgetToggle>();
        toggle.Group = group;
        toggle.ActiveSprite = Frame(face, "Check", 0f, 0f, width, RowHeight - 18, On, 5, BuiltinAtlas.GreenButtonFace);
        var label = Label(face, "Label", 0f, 0f, width - 8, RowHeight - 26, 24, 6);
        label.Text = caption;
        return toggle;
    }

    private static string Handler(CellType type) => type switch
    {
        CellType.Manual => nameof(Option2SceneConfig.OnClickTutorial),
        CellType.Account => nameof(Option2SceneConfig.OnClickAccount),
        CellType.Connector => nameof(Option2SceneConfig.OnClickConnector),
        CellType.Credits => nameof(Option2SceneConfig.OnClickCredit),
        CellType.Logout => nameof(Option2SceneConfig.OnClickLogout),
        CellType.RecommendCode => nameof(Option2SceneConfig.OnClickRecommendCode),
        CellType.Coupon => nameof(Option2SceneConfig.OnClickCoupon),
        CellType.Ask => nameof(Option2SceneConfig.OnClickAsk),
        CellType.ShopTerm_JP => nameof(Option2SceneConfig.OnClickShopTerm_JP),
        CellType.IngameView => nameof(Option2SceneConfig.OnClickIngameView),
        CellType.DLCManager => nameof(Option2SceneConfig.OnClickDLCManager),
        _ => string.Empty,
    };

    // The rows the scene gives no text keep these.
    private static string Caption(CellType type) => type switch
    {
        CellType.ShopTerm_JP => "SHOP TERMS",
        CellType.IngameView => "IN-GAME VIEW",
        CellType.IngamePadding => "NOTE SIZE",
        CellType.VideoRatio => "FULL-SCREEN VIDEO",
        CellType.MenuBGM => "MENU MUSIC",
        CellType.DLCManager => "DOWNLOADS",
        _ => string.Empty,
    };
}
