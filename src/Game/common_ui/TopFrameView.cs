using System.Globalization;
using System.Numerics;
using Kvw.Data;
using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.CommonUi;

/// <summary>
/// The widgets of the newer scenes' top bar and the apply steps that other bars and slots share. Every
/// widget may be missing; a missing one is skipped alone. The status-bar skin state is one for all bars.
/// </summary>
[Serializable]
public sealed class TopFrameView
{
    public const string defaultCharacterSpriteName = "icon_character_off";
    public const string defaultAddOnSpriteName = "icon_add_on_off";
    public const string defaultNoteSpriteName = "icon_note_01";
    public const string defaultSkinSpriteName = "txt_skin";

    /// <summary>The sprite of the skin atlases that the bar shows.</summary>
    public const string SkinSpriteName = "top_skin";

    public static readonly Color RiseColor = new(143f / 255f, 186f / 255f, 39f / 255f);
    public static readonly Color FallColor = new(186f / 255f, 39f / 255f, 39f / 255f);

    private static readonly UI3DlcSprite.OnAtlasLoadCompleteCallback FireCallback = FireChangeTopFrameSkin;

    public WidgetLabel? Nickname;
    public WidgetLabel? Level;
    public WidgetSprite? LevelIcon;
    public WidgetProgressBar? Exp;
    public WidgetSprite? CharacterIcon;
    public SceneObject? CharacterCountRoot;
    public WidgetLabel? CharacterCount;
    public WidgetSprite? AddOnIcon;
    public SceneObject? AddOnCountRoot;
    public WidgetLabel? AddOnCount;
    public WidgetSprite? NoteIcon;
    public SceneObject? NoteCountRoot;
    public WidgetLabel? NoteCount;
    public WidgetSprite? SkinIcon;
    public SceneObject? SkinCountRoot;
    public WidgetLabel? SkinCount;
    public WidgetLabel? Rank;
    public WidgetSprite? RankUpDown;
    public SceneObject? RankUpDownShadow;
    public WidgetLabel? RankFluctuation;
    public WidgetLabel? VexPoint;
    public WidgetLabel? OrbPoint;
    public SceneObject? DefaultSkinRoot;
    public WidgetSprite? Skin;
    public WidgetAtlas? DefaultIconAtlas;

    // Numbers are written here rather than into new strings each time the bar is filled.
    private readonly char[] digits = new char[32];

    /// <summary>The skin atlas shown now: none at start, "" without a skin.</summary>
    public static string? TopFrameSkinName { get; private set; }

    /// <summary>The skin atlas shown before the change in progress.</summary>
    public static string oldTopFrameSkinName { get; private set; } = string.Empty;

    /// <summary>The receiver of the change in progress.</summary>
    public static UI3DlcSprite.OnAtlasLoadCompleteCallback? topFrameSkinChangeCallback { get; private set; }

    public void ApplyMyInfo(MyInfo? myInfo)
    {
        if (myInfo == null)
            return;
        var dj = myInfo.DJ;
        var level = dj?.Level ?? 0;
        if (Nickname != null)
            Nickname.Text = dj?.Name ?? string.Empty;
        if (Level != null)
            SetNumber(Level, level, null);
        if (LevelIcon != null)
            LevelIcon.SpriteName = GetLevelIconSpriteName(level);
        if (Exp != null)
            Exp.Value = myInfo.ExpRatio;
        if (VexPoint != null)
            SetNumber(VexPoint, myInfo.Cash, "N0");
        if (OrbPoint != null)
            SetNumber(OrbPoint, myInfo.Point, "N0");
        var items = myInfo.ItemCollection;
        ApplyItem(items?.EquipPartnerId ?? 0, CharacterIcon, CharacterCountRoot, CharacterCount, DefaultIconAtlas, defaultCharacterSpriteName);
        ApplyItem(items?.EquipAddOnId ?? 0, AddOnIcon, AddOnCountRoot, AddOnCount, DefaultIconAtlas, defaultAddOnSpriteName);
        ApplyItem(items?.EquipNoteSkinId ?? 0, NoteIcon, NoteCountRoot, NoteCount, DefaultIconAtlas, defaultNoteSpriteName);
        ApplyItem(items?.EquipStatusBarSkinId ?? 0, SkinIcon, SkinCountRoot, SkinCount, DefaultIconAtlas, defaultSkinSpriteName);
        ApplyMyTotalrank(myInfo.Rank, myInfo.RankFluctuation);
        ApplyTopBarSkin(QVA.My);
    }

    public void ApplyTopBarSkin(MyInfo? myInfo) => ApplySkin(myInfo?.ItemCollection?.EquipStatusBarSkinId ?? 0, Skin, DefaultSkinRoot);

    public static string GetLevelIconSpriteName(int level) => level switch
    {
        < 10 => "icon_level001",
        < 20 => "icon_level010",
        < 30 => "icon_level020",
        < 40 => "icon_level030",
        < 50 => "icon_level040",
        < 60 => "icon_level050",
        < 70 => "icon_level060",
        < 80 => "icon_level070",
        < 90 => "icon_level080",
        < 100 => "icon_level090",
        _ => "icon_level100",
    };

    /// <summary>An owned item shows its icon and, with uses left, their count; anything else the default icon.</summary>
    public static void ApplyItem(int itemId, WidgetSprite? icon, SceneObject? countRoot, WidgetLabel? count, WidgetAtlas? defaultAtlas, string defaultSprite)
    {
        var item = itemId != 0 ? QVA.My?.ItemCollection?.FindMyItem(itemId) : null;
        if (item == null)
        {
            if (icon != null && defaultAtlas != null)
            {
                icon.Atlas = defaultAtlas;
                icon.SpriteName = defaultSprite;
            }
            countRoot?.SetActive(false);
            return;
        }
        icon?.SetDlcSpriteName(item.ImageName);
        var uses = item.StaminaCurrent;
        if (uses > 0)
        {
            if (count != null)
                count.Text = FormatText(StringTableKeys.ID.TOPBAR_001_EQUIP, uses);
            countRoot?.SetActive(true);
        }
        else
            countRoot?.SetActive(false);
    }

    public static void ApplySkin(int itemId, WidgetSprite? skin, SceneObject? defaultSkinRoot)
    {
        if (skin == null)
            return;
        var item = itemId != 0 ? QVA.My?.ItemCollection?.FindMyItem(itemId) : null;
        if (item == null)
        {
            // A skin still loading for an earlier request must not show up after all.
            topFrameSkinChangeCallback = null;
            TopFrameSkinName = string.Empty;
            skin.Owner.SetActive(false);
            defaultSkinRoot?.SetActive(true);
            return;
        }
        var image = item.ImageName;
        var cut = image.IndexOf('_');
        var name = string.Concat(UI3DlcSprite.AtlasPrefix, cut < 0 ? image : image.AsSpan(cut + 1));
        SetTopFrameSkinName(name, atlas => ShowSkin(atlas, skin, defaultSkinRoot));
    }

    // The receiver may answer after its bar's scene has gone; a destroyed bar is left alone.
    private static void ShowSkin(WidgetAtlas? atlas, WidgetSprite skin, SceneObject? defaultSkinRoot)
    {
        if (!EngineObject.Exists(skin))
            return;
        var root = EngineObject.Exists(defaultSkinRoot) ? defaultSkinRoot : null;
        if (atlas != null)
        {
            skin.Atlas = atlas;
            skin.SpriteName = SkinSpriteName;
            skin.Owner.SetActive(true);
            root?.SetActive(false);
        }
        else
        {
            skin.Owner.SetActive(false);
            root?.SetActive(true);
        }
    }

    public void ApplyMyTotalrank(int rank, int rankFluctuation)
    {
        if (Rank == null || RankUpDown == null || RankFluctuation == null)
            return;
        if (rank == 0)
        {
            Rank.Text = Text(StringTableKeys.ID.TOPBAR_002_OUT_OF_RANK);
            RankUpDown.Owner.SetActive(false);
            RankUpDownShadow?.SetActive(false);
            RankFluctuation.Owner.SetActive(false);
            return;
        }
        Rank.Text = Ordinal(rank);
        var changed = rankFluctuation != 0;
        RankUpDown.Owner.SetActive(changed);
        RankUpDownShadow?.SetActive(changed);
        RankFluctuation.Owner.SetActive(changed);
        if (!changed)
            return;
        SetNumber(RankFluctuation, rankFluctuation, "N0");
        var rise = rankFluctuation > 0;
        var colour = rise ? RiseColor : FallColor;
        RankFluctuation.Color = colour;
        RankUpDown.Color = colour;
        var scale = new Vector3(1f, rise ? 1f : -1f, 1f);
        RankUpDown.Transform.LocalScale = scale;
        if (RankUpDownShadow != null)
            RankUpDownShadow.Transform.LocalScale = scale;
    }

    /// <summary>The number with thousands separators and its English ordinal suffix: 1st, 12th, 1,022nd.</summary>
    public static string Ordinal(int number) =>
        string.Format(CultureInfo.InvariantCulture, "{0:N0}{1}", number, OrdinalNumberCalculator.CalcOrdinalNumberStr((uint)number));

    /// <summary>
    /// Shows the skin atlas through the receiver: at once when it is loaded, else when its bundle arrives.
    /// An empty name answers none at once.
    /// </summary>
    public static void SetTopFrameSkinName(string? skinName, UI3DlcSprite.OnAtlasLoadCompleteCallback? callback)
    {
        oldTopFrameSkinName = TopFrameSkinName ?? string.Empty;
        topFrameSkinChangeCallback = callback;
        if (string.IsNullOrEmpty(skinName))
        {
            TopFrameSkinName = string.Empty;
            FireChangeTopFrameSkin(null);
            return;
        }
        TopFrameSkinName = skinName;
        if (UI3DlcSprite.IsEnabled(skinName))
            FireChangeTopFrameSkin(UI3DlcSprite.GetUnmanagedDlcAtlas(skinName));
        else
            UI3DlcSprite.OpenUnmanagedDlcAtlas(skinName, FireCallback);
    }

    /// <summary>Hands the atlas to the receiver that asked last, then closes the skin shown before, if another.</summary>
    public static void FireChangeTopFrameSkin(WidgetAtlas? atlas)
    {
        var callback = topFrameSkinChangeCallback;
        var old = oldTopFrameSkinName;
        topFrameSkinChangeCallback = null;
        oldTopFrameSkinName = string.Empty;
        callback?.Invoke(atlas);
        if (!string.IsNullOrEmpty(old) && old != TopFrameSkinName)
            UI3DlcSprite.CloseUnmanagedDlcAtlas(old);
    }

    /// <summary>Forgets the skin state, as a fresh process has none.</summary>
    internal static void ResetForNewProcess()
    {
        TopFrameSkinName = null;
        oldTopFrameSkinName = string.Empty;
        topFrameSkinChangeCallback = null;
    }

    private void SetNumber(WidgetLabel label, int value, string? format)
    {
        if (value.TryFormat(digits, out var written, format, CultureInfo.InvariantCulture))
            label.SetText(digits.AsSpan(0, written));
        else
            label.Text = value.ToString(format, CultureInfo.InvariantCulture);
    }

    private static string Text(StringTableKeys.ID id) => QVA.StringTable.GetLocalizeString(id.ToString());

    // A table text that is no format shows as it stands.
    private static string FormatText(StringTableKeys.ID id, int value)
    {
        var text = Text(id);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, value);
        }
        catch (FormatException)
        {
            return text;
        }
    }
}
