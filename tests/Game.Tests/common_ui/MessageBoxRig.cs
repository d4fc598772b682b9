/*
 * Sets up the process-wide state that the message boxes draw on, and clears most of it on
 * disposal. The constructor makes the host first, then the screen with its camera root, the string
 * tables, the sound bank and last the template factories under the three mold paths. Tests create
 * boxes through the box types' own static methods, step time with Frame and read sounds through
 * the static helpers. Tables, sounds, input lock and registrations are static, so one rig must be
 * disposed before the next is made.
 */
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.data;
using Kvw.Game.Tests.media.audio;
using Kvw.Game.Tests.media.qorv;
using Kvw.Game.Tests.shell;
using Kvw.Media;
using Kvw.Shell;
using Kvw.Uikit;
using Vantor.Foundation;

namespace Kvw.Game.Tests.common_ui;

/// <summary>
/// A simulated host with the toolkit's screen and its camera root, the two button texts in the string table,
/// the common sound bank on the loopback device, and test templates of the three message boxes.
/// </summary>
internal sealed class MessageBoxRig : IDisposable
{
    /// <summary>
    /// Preset on the centre button only, so a test can tell a label that creation left alone from
    /// one filled with "Okay" or with the caller's text.
    /// </summary>
    public const string TemplateCenterText = "template centre";

    private static readonly string[] commonSounds =
        ["com_btn_esc", "com_btn_ok_1", "com_btn_ok_2", "com_start", "com_popup", "com_effector", "com_mount", "com_unmount"];

    private readonly LanguageScope language = new();
    private readonly AudioRig audio = new();

    public MessageBoxRig(double step = 0.1)
    {
        Host = new HeadlessHost(step: step);
        GameContent.Switcher();
        Popups = new PopupRig(Host);
        InternalSceneLocker.ClearLockInput();
        var root = new SceneObject("UI Root 2");
        CameraRoot = new SceneObject("Camera").Transform;
        CameraRoot.SetParent(root.Transform, false);
        // Created boxes end up as children of this transform, which is why tests compare a box's
        // parent with CameraRoot and count its children.
        root.AddComponent<LumoScreen>().CameraTrans = CameraRoot;
        Screen = root;

        // Only the text_US column of the table below is filled, so this language makes the two
        // buttons read "Okay" and "Back".
        LanguageDefine.Language = LanguageDefine.Languages.us;
        var csv = System.Text.Encoding.UTF8.GetBytes("id,text_KR,text_US,text_JP,text_CN,text_TW\r\nCOMMON_MB_001_OK,,Okay,,,\r\nCOMMON_MB_002_CANCEL,,Back,,,\r\n");
        // There are two separate tables, and both get the same bytes so that a lookup through
        // either finds the button texts.
        QVA.StringTable.Open(csv);
        StringTable.Open(csv);

        foreach (var name in commonSounds)
            audio.Write("sfx/" + name + ".ogg", Sounds.Vorbis(0.2));
        LLAudioPlayer.Open();
        CommonSfxs.Setup(audio.Dir.File("sfx") + "/");
        CommonSfxs.Restore();

        // Registers factories rather than finished objects: a template is built only when its
        // lambda runs.
        Resources.Register(NewCommonPopup.MoldPath, () => Template<NewCommonPopup>());
        Resources.Register(NewCommonPopupOpenMute.MoldPath, () => Template<NewCommonPopupOpenMute>());
        Resources.Register(BigCommonPopup.MoldPath, () => Template<BigCommonPopup>());
    }

    public HeadlessHost Host { get; }

    public PopupRig Popups { get; }

    public SceneObject Screen { get; }

    public Transform CameraRoot { get; }

    /// <summary>Whether the common sound was started and is still sounding (nothing renders, so none ends).</summary>
    public static bool Sounded(CommonSfxs.ID id) => CommonSfxs.Player!.AudioList[(int)id].Channel != null;

    /// <summary>
    /// Looks at three sounds only and returns them in this order; with Ok2 and Popup sounding it
    /// gives [Ok2, Popup]. Another sound from the bank would go unnoticed here.
    /// </summary>
    public static CommonSfxs.ID[] SoundedIds() =>
        [.. new[] { CommonSfxs.ID.Esc, CommonSfxs.ID.Ok2, CommonSfxs.ID.Popup }.Where(Sounded)];

    public void Frame(Action? during = null) => Popups.Frame(during);

    public void Dispose()
    {
        // The popups were built on the host, so they go first. The static state is reset in the
        // finally block, so a failure here does not carry it into the next test.
        try
        {
            Popups.Dispose();
            Host.Dispose();
        }
        finally
        {
            InternalSceneLocker.ClearLockInput();
            Resources.Unregister(NewCommonPopup.MoldPath);
            Resources.Unregister(NewCommonPopupOpenMute.MoldPath);
            Resources.Unregister(BigCommonPopup.MoldPath);
            // The constructor registers no Toast; this drops one that a test may have added while
            // using the rig.
            Resources.Unregister(Toast.MoldPath);
            language.Dispose();
            audio.Dispose();
        }
    }

    // Title and content labels, three buttons with their labels (the centre one pre-labelled) and a close button.
    private static SceneObject Template<TBox>()
        where TBox : CommonMessageBox<TBox>, new()
    {
        var root = new SceneObject(typeof(TBox).Name);
        var box = root.AddComponent<TBox>();
        box.titleLabel = Child(root, "Title").AddComponent<WidgetLabel>();
        box.contentLabel = Child(root, "Content").AddComponent<WidgetLabel>();
        box.centerButton = Button(root, "Center", out box.centerButtonText);
        box.centerButtonText.Text = TemplateCenterText;
        box.leftButton = Button(root, "Left", out box.leftButtonText);
        box.rightButton = Button(root, "Right", out box.rightButtonText);
        // The box keeps the close button's owner object, not the button, because it is shown and
        // hidden as a whole; its label is not needed.
        box.closeButtonObj = Button(root, "Close", out _).Owner;
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>
    /// Builds the button object with a child named "Label" and hands that label back through the
    /// out parameter, so the caller can store both in the box.
    /// </summary>
    private static WidgetButton Button(SceneObject parent, string name, out WidgetLabel label)
    {
        var o = Child(parent, name);
        label = Child(o, "Label").AddComponent<WidgetLabel>();
        return o.AddComponent<WidgetButton>();
    }
}
