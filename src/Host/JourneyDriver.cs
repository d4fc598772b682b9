using Kvw.Account;
using Kvw.Demo;
using Kvw.Menus;
using Kvw.Shop;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Shell;
using Kvw.Uikit;

namespace Kvw.Host;

/// <summary>
/// The player of the journey's menus: when a popup of the road has stood open for a moment, a finger goes
/// down and up at its named button's screen centre through the newer screen's camera. Nothing is called on
/// a scene or a popup directly. Given hands of its own, it only says where it would touch and what it would
/// type (screen pixels, y up), for someone else to do it.
/// </summary>
public sealed class JourneyDriver(TouchScreen touches, Keyboard keys, Action<float, float, string>? tap = null, Action<string>? type = null)
{
    /// <summary>Frames a popup stands open before it is touched, so its opening animation has ended.</summary>
    public const int Patience = 20;

    private const int Finger = 9;

    private object? shown;
    private int shownFor;
    private bool down;

    /// <summary>The buttons the road touches, by popup.</summary>
    public static string? ButtonOf(Popup popup) => popup switch
    {
        AndroidPermissionPopup => "CloseButton",
        AgreementPopupGlobal or AgreementPopup => "CenterButton",
        NewCommonPopup box when box.centerButton is { } c && c.Owner.ActiveInHierarchy => "Frame/CenterButton",
        NewCommonPopup => "Frame/LeftButton",
        // The download's box: its progress has no button to touch, its end an OK.
        NewCommonPopupOpenMute box when box.centerButton is { } c && c.Owner.ActiveInHierarchy => "Frame/CenterButton",
        NoticeWebViewPopup or QuillonTopRecommendPopup or Kvw.Play.HowToPlayPopup => "CloseButton",
        StartPopup or StartPopup4Line or Kvw.Play.IngameViewSettingPopup => "ConfirmButton",
        _ => null,
    };

    /// <summary>The popup on show: the current scene's track's, else a message box opened outside any track.</summary>
    public static Popup? PopupOnShow() =>
        ((SceneManager.GetCurrentScene() as SceneMarl)?.SceneConfig?.ScenePopupTrack.CurrentPopup) ?? OpenBox();

    // A message box opened outside any popup track, under the newer screen's camera.
    private static Popup? OpenBox()
    {
        var under = LumoScreen.Inst?.CameraTrans;
        if (under == null)
            return null;
        foreach (var box in under.Owner.GetComponentsInChildren<NewCommonPopup>())
            return box;
        return null;
    }

    /// <summary>The last button touched, as popup/button.</summary>
    public string? LastTouched { get; private set; }

    /// <summary>Feeds the touch, if any, the coming frame reads.</summary>
    public void Feed()
    {
        if (down)
        {
            touches.Release(Finger);
            down = false;
            return;
        }
        var config = (SceneManager.GetCurrentScene() as SceneMarl)?.SceneConfig;
        var popup = config?.ScenePopupTrack.CurrentPopup ?? OpenBox();
        var (key, button, name) = popup switch
        {
            CreateNicknamePopup n => NicknameButton(n),
            null => RoadButton(config),
            _ => (popup, ButtonOf(popup) is { } path ? popup.Transform.Find(path) : null, popup.GetType().Name + "/" + ButtonOf(popup)),
        };
        if (key == null && button == null && name == Typing)
            return;
        if (!Equals(key, shown))
            (shown, shownFor) = (key, 0);
        if (key == null || ++shownFor < Patience || button == null)
            return;
        var camera = LumoScreen.Inst?.CameraTrans?.Owner.GetComponent<Camera>();
        if (camera == null)
            return;
        var at = camera.WorldToScreenPoint(button.Position);
        shownFor = 0;
        LastTouched = name;
        if (tap != null)
        {
            tap(at.X, at.Y, name);
        }
        else
        {
            touches.Press(Finger, at.X, at.Y);
            down = true;
        }
        // The boxes say what they were about: their text (a string key) goes with the touch into play.log.
        var about = (key as NewCommonPopup)?.contentLabel?.Text ?? (key as NewCommonPopupOpenMute)?.contentLabel?.Text;
        PlatformLog.Info("journey touch: " + name + (string.IsNullOrEmpty(about) ? string.Empty : " (" + about + ")"));
    }

    private static Transform? FindActive(Transform under, string name)
    {
        foreach (var t in under.Owner.GetComponentsInChildren<Transform>())
        {
            if (t.Owner.Name == name && t.Owner.ActiveInHierarchy)
                return t;
        }
        return null;
    }

    /// <summary>The name the road gives a player without one.</summary>
    public const string Nickname = "Mira7";

    private const string Typing = "typing";
    private CreateNicknamePopup? typedInto;

    // The field is touched, emptied and the name typed on the keyboard once it has the focus, then the button touched.
    private (object? Key, Transform? Button, string Name) NicknameButton(CreateNicknamePopup popup)
    {
        if (popup.nickname is { } field && !ReferenceEquals(typedInto, popup))
        {
            if (!field.IsSelected)
                return ((popup, "field"), field.Transform, "CreateNicknamePopup/field");
            if (type != null)
                type(Nickname);
            else
                // The field may come filled in (with the portal's name): it is emptied first, as a player would.
                keys.Type(new string('\b', field.Value.Length) + Nickname);
            typedInto = popup;
            return (null, null, Typing);
        }
        return ((popup, "ok"), popup.renameButton?.Transform, "CreateNicknamePopup/RenameButton");
    }

    // The result scene whose rank page was seen: its clear page then leaves for the song selection.
    private Kvw.Play.Result2SceneConfig? rankSeen;

    /// <summary>
    /// The button of the road's page on show when no popup is: on the song page the demo song's slot, or the
    /// download button once the slot's tap ticked it for download. The key changes with what the tap is for.
    /// </summary>
    private (object? Key, Transform? Button, string Name) RoadButton(SceneMarlConfig? config)
    {
        // The result: the clear page's rank button; the rank page's way back once its ranking came; then the
        // clear page's song selection button.
        if (config is Kvw.Play.Result2SceneConfig result)
        {
            if (result.rankPage is { } rank && rank.IsShow())
            {
                rankSeen = result;
                var back = rank.rankViewProcessor is { } ranks && !ranks.WaitNetworkProcess() && ranks.MyScore != null
                    ? rank.topFrame?.Transform.Find("BackButton") : null;
                return (back != null ? "rank back" : null, back, "Result2RankPage/TopFrame/BackButton");
            }
            // The page is first touched once its entry has played; back from the rank page it plays none.
            var seen = ReferenceEquals(rankSeen, result);
            if (result.clearPage is { } clear && clear.Owner.ActiveInHierarchy && (seen || !clear.waitTransition))
            {
                var path = seen ? "SelectSongButton" : "RankButton";
                var button = FindActive(clear.Transform, path);
                return (button != null ? path : null, button, "Result2ClearPage/" + path);
            }
            return (null, null, string.Empty);
        }
        if (config is MainMenu2SceneConfig { selectPatternPage: { } patterns } && patterns.IsShow())
        {
            // The start button lies on the effector half: a touch on the chosen difficulty slides it on screen.
            if (patterns.phase == SelectPatternPage.Phase.SelectPattern)
            {
                // A line's ranks load before its difficulties are touched.
                if (LoadingIndicator2.IsOpened)
                    return (null, null, string.Empty);
                // The road plays the demo's four lanes; the page opens on the song's fewest.
                if (patterns.GetLine() != DemoTables.PatternLine)
                {
                    var tab = FindActive(patterns.Transform, "Line4");
                    return (tab != null ? "line" : null, tab, "SelectPatternPage/Line4");
                }
                var name = patterns.difficultyType.ToString().ToUpperInvariant();
                var difficulty = FindActive(patterns.Transform, name);
                return (difficulty != null ? "difficulty" : null, difficulty, "SelectPatternPage/" + name);
            }
            foreach (var start in patterns.view.StartGameButtonView)
            {
                if (start.Root is { } root && root.ActiveInHierarchy)
                    return ("start", root.Transform.Find("Button"), "SelectPatternPage/StartButton" + start.BM + "/Button");
            }
            return (null, null, string.Empty);
        }
        if (config is not MainMenu2SceneConfig menu || menu.selectPlaySongPage is not { } page || !page.IsShow() || QVR.IsOpened)
            return (null, null, string.Empty);
        if (page.slotMode == SelectPlaySongPage.SlotMode.Download)
            return ("download", page.Transform.Find("DownloadMode/DownloadButton"), "SelectPlaySongPage/DownloadMode/DownloadButton");
        if (DemoSlot(page) is { data.DiscInfo: { } disc } slot)
            return (disc.IsInstalled ? "song installed" : "song", slot.Transform, "PlaySongSlot/" + DemoTables.SongName);
        return (null, null, string.Empty);
    }

    /// <summary>The demo song's slot on the song page, when one on show holds it.</summary>
    public static PlaySongSlot? DemoSlot(SelectPlaySongPage page)
    {
        ArgumentNullException.ThrowIfNull(page);
        var cells = page.view.PlaySongGridView.playSongSlotGrid?.CellViewList;
        if (cells == null)
            return null;
        foreach (var cell in cells)
        {
            if (cell is not PlaySongSlotGroup group || !group.Owner.ActiveSelf)
                continue;
            foreach (var slot in group.slotList)
            {
                if (slot.Owner.ActiveSelf && slot.data?.DiscInfo is { Id: DemoTables.SongId })
                    return slot;
            }
        }
        return null;
    }
}
