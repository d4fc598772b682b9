using Kvw.Data;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Shell;
using Kvw.Uikit;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Play;

/// <summary>
/// The older scenes' tutorial picture: one shared popup under the older toolkit's camera that shows a
/// picture of the chosen language with an in animation, and closes on a touch anywhere with an out
/// animation mirroring what of the in animation was shown.
/// </summary>
public class TutorialPopup : Behaviour
{
    public const string MoldPath = "Molds/CommonWindow/TutorialPopup";
    public const string ObjectName = "TutorialPopup";
    public const string ClipIn = "TutorialPopup";
    public const string ClipOut = "TutorialPopupOut";

    // The touch area wakes once the in animation is this far through.
    private const float TouchEnableTime = 0.9f;

    public enum IMAGE_ID
    {
        None = -1,
        MainMenu = 0,
        QuickPlay = 1,
        QuickPlayPatternSelect = 2,
        QuickPlayIngameBuffSelect = 3,
        QuickPlayEffectSelect = 4,
        MyPage = 5,
        Quest = 6,
        Shop1 = 7,
        Shop2 = 8,
        Shop3 = 9,
        Shop4 = 10,
        TotalRanking = 11,
        MaxNum = 12,
    }

    /// <summary>One resource path format per picture id, in id order; {0} is the language.</summary>
    public static readonly string[] IMG_PATH =
    [
        "Tutorial/{0}/tutorial_mainmenu_{0}",
        "Tutorial/{0}/tutorial_quickplay_{0}",
        "Tutorial/{0}/tutorial_quickplay_pattern_{0}",
        "Tutorial/{0}/tutorial_quickplay_ingamebuff_{0}",
        "Tutorial/{0}/tutorial_quickplay_effect_{0}",
        "Tutorial/{0}/tutorial_mypage_{0}",
        "Tutorial/{0}/tutorial_quest_{0}",
        "Tutorial/{0}/tutorial_shop_1_{0}",
        "Tutorial/{0}/tutorial_shop_2_{0}",
        "Tutorial/{0}/tutorial_shop_3_{0}",
        "Tutorial/{0}/tutorial_shop_4_{0}",
        "Tutorial/{0}/tutorial_totalranking_{0}",
    ];

    // Set in the template.
    public Lumo2UITexture? Image;
    public SceneObject? BtnAnythingTouch;
    public Animation? Anim;

    [NonSerialized]
    public Collider? BtnAnythingTouchCollider;

    [NonSerialized]
    public AnimationState? AnimState;

    [NonSerialized]
    public bool IsClosing;

    [NonSerialized]
    public IMAGE_ID CurrentImageId = IMAGE_ID.None;

    public static TutorialPopup? Inst { get; private set; }

    public static bool IsOpened => Exists(Inst) && Inst!.Owner.ActiveSelf;

    /// <summary>The resource path of a picture in the current language, or null for an id outside the table.</summary>
    public static string? ImagePath(IMAGE_ID id) =>
        id >= 0 && (int)id < IMG_PATH.Length ? string.Format(System.Globalization.CultureInfo.InvariantCulture, IMG_PATH[(int)id], LanguageDefine.LanguageString) : null;

    /// <summary>The shared popup: adopted from the camera, else made from its template; none (with a warning) when neither is there.</summary>
    public static TutorialPopup? GetSingleton()
    {
        if (Exists(Inst) && !Inst!.Owner.IsDestroyQueued)
            return Inst;
        Inst = null;
        var screen = Lumo2Screen.Inst;
        var camera = screen != null ? screen.CameraTrans : null;
        if (screen == null || camera == null)
        {
            Debug.LogWarning("TutorialPopup: the older toolkit's screen and camera are not there.");
            return null;
        }
        var found = camera.Find(ObjectName);
        var adopted = found != null && !found.Owner.IsDestroyQueued ? found.Owner.GetComponent<TutorialPopup>() : null;
        if (adopted != null)
        {
            adopted.Register();
            return adopted;
        }
        OlderPopupMolds.RegisterMissing();
        var popup = OlderPopupMolds.Instantiate<TutorialPopup>(MoldPath, ObjectName, false, out _);
        if (popup == null)
            return null;
        var copy = popup.Owner;
        screen.RepositionAndResize(copy.Transform, screen.RootPosition, true, GameDefine.ScreenOptionUsingZ);
        popup.Register();
        copy.SetActive(false);
        return popup;
    }

    /// <summary>Closes and destroys the shared popup, or a stray one under the camera; whether there was one.</summary>
    public static bool DeleteSingleton()
    {
        var target = Exists(Inst) ? Inst!.Owner : null;
        if (target == null)
        {
            var camera = Lumo2Screen.Inst != null ? Lumo2Screen.Inst.CameraTrans : null;
            var found = camera != null ? camera.Find(ObjectName) : null;
            target = found?.Owner;
        }
        if (target == null)
        {
            Inst = null;
            return false;
        }
        try
        {
            target.GetComponent<TutorialPopup>()?.Close();
            target.Transform.SetParent(null);
            target.SetActive(false);
            Destroy(target);
        }
        catch (Exception e)
        {
            Debug.LogWarning("TutorialPopup: the popup could not be destroyed: " + e.Message);
        }
        Inst = null;
        return true;
    }

    /// <summary>Shows the picture with the in animation; false (the popup stays shut) when the picture is missing.</summary>
    public bool Open(IMAGE_ID id)
    {
        if (!LoadImage(id))
            return false;
        CurrentImageId = id;
        AnimState = OlderPopupMolds.PlayClip(Anim, Anim != null ? Anim.GetClip(ClipIn) : null, 0f);
        SetTouch(false);
        IsClosing = false;
        Owner.SetActive(true);
        return true;
    }

    /// <summary>Puts the picture of that id on the image widget; a missing one is a warning naming its path.</summary>
    public bool LoadImage(IMAGE_ID id)
    {
        var path = ImagePath(id);
        if (path == null)
        {
            Debug.LogWarning("TutorialPopup: no picture for id " + id);
            return false;
        }
        var texture = ResourcesLoader.Load<Texture2D>(path);
        if (texture == null)
        {
            Debug.LogWarning("TutorialPopup: the picture is missing: " + path);
            return false;
        }
        if (Image != null)
            Image.mainTexture = texture;
        return true;
    }

    /// <summary>Starts the out animation, from the mirror of the in animation's place when it was still running.</summary>
    public void StartClose()
    {
        IsClosing = true;
        SetTouch(false);
        var t = 0f;
        if (Anim != null && Anim.IsPlaying)
        {
            if (AnimState != null)
                t = 1f - AnimState.NormalizedTime;
            Anim.Stop();
        }
        AnimState = OlderPopupMolds.PlayClip(Anim, Anim != null ? Anim.GetClip(ClipOut) : null, t);
    }

    public void Close()
    {
        if (!Owner.ActiveSelf)
            return;
        if (Image != null)
            Image.mainTexture = null;
        CurrentImageId = IMAGE_ID.None;
        IsClosing = false;
        Owner.SetActive(false);
    }

    /// <summary>A press, release or click of the popup's own touch area while it is open starts its close.</summary>
    public bool OnMessage(int what, object? data)
    {
        if (!OlderPopupMolds.IsSceneButtonMessage(what) || !Owner.ActiveSelf || data == null || !ReferenceEquals(data, BtnAnythingTouch))
            return false;
        if (!IsClosing)
            StartClose();
        return true;
    }

    protected override void OnUpdate()
    {
        if (IsClosing)
        {
            if (Anim == null || !Anim.IsPlaying)
                Close();
            return;
        }
        // A clip that ran to its end has passed the mark too.
        if (BtnAnythingTouchCollider != null && !BtnAnythingTouchCollider.Enabled
            && (AnimState == null || !AnimState.Enabled || AnimState.NormalizedTime > TouchEnableTime))
            SetTouch(true);
    }

    protected override void OnDestroyed()
    {
        if (Inst == this)
            Inst = null;
    }

    private void Register()
    {
        Inst = this;
        BtnAnythingTouchCollider = BtnAnythingTouch != null ? BtnAnythingTouch.GetComponent<Collider>() : null;
        Owner.Name = ObjectName;
    }

    private void SetTouch(bool on)
    {
        if (BtnAnythingTouchCollider != null)
            BtnAnythingTouchCollider.Enabled = on;
    }
}
