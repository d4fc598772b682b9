using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Uikit;
using Vantor.Foundation;

namespace Kvw.CommonUi;

/// <summary>
/// The package's own template atlases, bundles "r/&lt;name&gt;.marl3d" of the installed assets beside the
/// downloadable ones. A built-in template names its atlas as an authored scene does and is given the atlas
/// the package holds; a package without it (a bare test folder) leaves the template's sprites the plain quads
/// of their colour. Each atlas is read once and kept for the process, as templates are.
/// </summary>
public static class BuiltinAtlas
{
    /// <summary>The newer toolkit's atlas of frames, buttons, icons, marks and badges the templates show.</summary>
    public const string Common = "ui_common";

    /// <summary>The difficulty star, white: the pages tint it.</summary>
    public const string Star = "icon_star";

    /// <summary>A carousel's page dot, a white disc: the templates tint it.</summary>
    public const string PageDot = "page_dot";

    // The song card's marks.
    public const string FreeMark = "mark_free";
    public const string AdMark = "mark_ad";
    public const string DownloadIcon = "icon_download";
    public const string CheckBox = "check_box";
    public const string CheckMark = "check_mark";
    public const string FourLinesMark = "mark_4lines";

    // The play's buttons.
    public const string PauseButton = "btn_pause";
    public const string FeverButton = "btn_fever";
    public const string ButtonFace = "btn_face";
    public const string GoldButtonFace = "btn_face_gold";
    public const string OffButtonFace = "btn_face_off";
    public const string GreenButtonFace = "btn_face_green";

    // The menus' sliced frames: panels, list rows and cards, popup frames, the top bar without a skin, tab faces,
    // the ring round a chosen entry and the red count badge.
    public const string PanelFrame = "frame_panel";
    public const string RowFrame = "frame_row";
    public const string PopupFrame = "frame_popup";
    public const string TopFrameFace = "frame_top";
    public const string TabFace = "btn_tab";
    public const string SelectFrame = "frame_select";
    public const string BadgeFace = "badge_face";

    // The top bar's coins by its balances, and the arrow of the total rank's change (white: the bar tints it).
    public const string VexCoin = "icon_coin_vex";
    public const string OrbCoin = "icon_coin_orb";
    public const string RankArrow = "icon_rank_arrow";

    /// <summary>The round close button of the message boxes.</summary>
    public const string CloseButton = "btn_close";

    /// <summary>A soft white glow, tinted by the widget that shows it.</summary>
    public const string Glow = "fx_glow";

    /// <summary>The album's frame round the playing song's cover.</summary>
    public const string CoverFrame = "frame_cover";

    /// <summary>Every sprite the templates themselves name in the common atlas (their views name the rest).</summary>
    public static readonly string[] TemplateSprites = [Star, FreeMark, AdMark, DownloadIcon, CheckBox, CheckMark, FourLinesMark, CoverFrame, PauseButton, FeverButton, ButtonFace, GoldButtonFace, OffButtonFace, GreenButtonFace, Glow,
        PanelFrame, RowFrame, PopupFrame, TopFrameFace, TabFace, SelectFrame, BadgeFace, CloseButton, VexCoin, OrbCoin, RankArrow];

    /// <summary>The older toolkit's atlas of the older scenes' message box buttons.</summary>
    public const string Popup = "ui_popup";

    // The message box's button faces; each has a pressed face named with the suffix.
    public const string PopupGreen = "btn_popup_green";
    public const string PopupGray = "btn_popup_gray";
    public const string PopupClose = "btn_popup_close";
    public const string PressedSuffix = "_press";

    /// <summary>Every sprite the older message box names in its atlas.</summary>
    public static readonly string[] PopupSprites =
        [PopupGreen, PopupGreen + PressedSuffix, PopupGray, PopupGray + PressedSuffix, PopupClose, PopupClose + PressedSuffix];

    public const string Folder = "r";
    public const string Extension = ".marl3d";

    private static readonly Dictionary<string, EngineObject> loaded = new(StringComparer.Ordinal);

    /// <summary>The newer toolkit's atlas of that name, or none when the package lacks it.</summary>
    public static WidgetAtlas? Widget(string name = Common) => Load<WidgetAtlas>(name, Lumo2UIAtlasBundleEntry.RegisterWidgetAtlas);

    /// <summary>The older toolkit's atlas of that name, or none when the package lacks it.</summary>
    public static Lumo2UIAtlas? Older(string name) => Load<Lumo2UIAtlas>(name, Lumo2UIAtlasBundleEntry.Register);

    /// <summary>
    /// Gives the sprite its atlas and, when named, its sprite, drawn white so the art shows its own colours (or in
    /// its own colour, for white art meant to be tinted); without the atlas the sprite is left as it was.
    /// </summary>
    public static WidgetSprite Dress(WidgetSprite sprite, string? spriteName = null, string atlas = Common, bool tinted = false)
    {
        var found = Widget(atlas);
        if (found == null)
            return sprite;
        sprite.Atlas = found;
        if (spriteName != null)
            sprite.SpriteName = spriteName;
        if (!tinted)
            sprite.Color = Color.White;
        return sprite;
    }

    /// <summary>Lets go of the atlases read so far: the next look-up reads the package's folder again.</summary>
    internal static void Forget()
    {
        lock (loaded)
            loaded.Clear();
    }

    private static T? Load<T>(string name, Action register)
        where T : Component
    {
        var root = Application.StreamingAssetsPath;
        if (string.IsNullOrEmpty(root))
            return null;
        var path = Path.Combine(root, Folder, name + Extension);
        lock (loaded)
        {
            if (loaded.TryGetValue(path, out var known))
                return EngineObject.Exists(known) ? known as T : null;
        }
        if (!File.Exists(path))
            return null;
        register();
        T? atlas = null;
        try
        {
            var bundle = AssetBundle.LoadFromFile(path);
            foreach (var asset in bundle.LoadAllAssets())
            {
                if (asset is SceneObject holder && holder.GetComponent<T>() is { } found)
                {
                    atlas = found;
                    break;
                }
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Debug.LogWarning("The built-in atlas " + name + " did not load: " + e.Message);
        }
        if (atlas == null)
        {
            Debug.LogWarning("The built-in atlas " + name + " holds no atlas of its kind: " + path);
            return null;
        }
        lock (loaded)
            loaded[path] = atlas;
        return atlas;
    }
}
