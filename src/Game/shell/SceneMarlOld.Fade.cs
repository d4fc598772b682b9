using System.Numerics;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Uikit;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Shell;

public abstract partial class SceneMarlOld
{
    public const string FadeOutPanelName = "FadeOutPanel";

    /// <summary>The built-in template of the shared fade panel (found through the resource loader's folders).</summary>
    public const string FadeOutPanelMold = "Molds/GUI/FadeOutPanel";

    private const string BlackName = "Black";

    private static readonly SceneManager.GlobalTask FadeOutTaskFunc = FadeOutTask;

    public delegate void FadeOutCompletedCallback(object? param);

    /// <summary>The older lock count; never below 0.</summary>
    public static int LockInputCount { get; private set; }

    /// <summary>When set, input counts as unlocked whatever the count (the message box sets it while shown).</summary>
    public static bool LockInputDisable { get; private set; }

    /// <summary>The older scenes' input is locked: a positive count not overridden.</summary>
    public static bool LockInputState => LockInputCount >= 1 && !LockInputDisable;

    /// <summary>The shared fade panel; made by the first older scene that opens, destroyed by <see cref="CleanUp"/>.</summary>
    public static SceneObject? FadeOutPanel { get; private set; }

    /// <summary>The panel's child "Black" with its fade animation.</summary>
    public static CachedGobForLumo? Black { get; private set; }

    public static FadeOutCompletedCallback? OnFadeOutCompleted { get; private set; }

    public static object? OnFadeOutCompletedParam { get; private set; }

    public static float FadeOutCompletedDelayTime { get; private set; }

    /// <summary>Game time of the first fade step that saw the fade complete; -1 before.</summary>
    public static float FadeOutCompletedStartTime { get; private set; } = -1f;

    /// <summary>When set, closing the fade leaves the input lock taken.</summary>
    public static bool FadeOutLockInputSave { get; private set; }

    /// <summary>Fade steps left before a requested close; -1 when none is pending.</summary>
    public static int FadeOutCloseFrame { get; private set; } = -1;

    /// <summary>The panel shows.</summary>
    public static bool IsFadeOut => FadeOutPanel != null && FadeOutPanel.ActiveSelf;

    /// <summary>The panel shows and its animation has stopped.</summary>
    public static bool IsFadeOutCompleted
    {
        get
        {
            if (!IsFadeOut)
                return false;
            var anim = Black?.animation;
            return anim == null || !anim.IsPlaying;
        }
    }

    public static void LockInput(bool on)
    {
        LockInputCount += on ? 1 : -1;
        if (LockInputCount < 0)
            LockInputCount = 0;
        SwitchInput();
    }

    public static void LockInputForceDisable(bool on)
    {
        LockInputDisable = on;
        SwitchInput();
    }

    public static void ClearLockInput()
    {
        LockInputCount = 0;
        SwitchInput();
    }

    /// <summary>Registers the fade panel's template among the built-in resources, once.</summary>
    public static void RegisterMolds()
    {
        if (Kvw.Engine.Resources.Load(ResourcesLoader.STR_COMMON + FadeOutPanelMold) == null)
            Kvw.Engine.Resources.Register(ResourcesLoader.STR_COMMON + FadeOutPanelMold, BuildFadeOutPanel);
    }

    /// <summary>
    /// Shows the black panel and fades it in over <paramref name="animationTime"/> seconds from the normalised
    /// <paramref name="animationOffset"/>; <paramref name="foCompletedCallback"/> runs once, more than
    /// <paramref name="foCompletedBlackScreenDelayTime"/> seconds after the screen is covered. Nothing while a fade shows.
    /// </summary>
    public static void OpenFadeOut(float animationTime, float animationOffset, float foCompletedBlackScreenDelayTime, FadeOutCompletedCallback? foCompletedCallback, object? foCompletedCallbackParam)
    {
        if (IsFadeOut)
            return;
        FadeOutLockInputSave = false;
        LockInput(true);
        FadeOutPanel?.SetActive(true);
        var anim = Black?.animation;
        var state = Black?.defaultAnimState;
        if (anim != null && state != null)
        {
            anim.Enabled = true;
            if (animationTime > 0f)
            {
                state.NormalizedTime = Math.Clamp(animationOffset, 0f, 1f);
                state.Speed = 1f / animationTime;
            }
            else
            {
                // No time to fade: the next step shows the end pose and stops.
                state.NormalizedTime = 1f;
                state.Speed = 1f;
            }
            anim.Play(state.Name);
            anim.Sample();
        }
        OnFadeOutCompleted = foCompletedCallback;
        OnFadeOutCompletedParam = foCompletedCallbackParam;
        FadeOutCompletedDelayTime = foCompletedBlackScreenDelayTime;
        FadeOutCompletedStartTime = -1f;
        FadeOutCloseFrame = -1;
        // A panel hidden by a scene's opening leaves its task behind; one task is enough.
        if (!SceneManager.IsAddedGlobalTask(FadeOutTaskFunc))
            SceneManager.AddGlobalTask(FadeOutTaskFunc);
    }

    /// <summary>Ends the fade on the next fade step (immediate) or the third; with no fade, releases one lock.</summary>
    public static void CloseFadeOut(bool immediate)
    {
        if (IsFadeOut)
        {
            FadeOutCloseFrame = immediate ? 0 : 2;
            return;
        }
        if (!FadeOutLockInputSave)
            LockInput(false);
    }

    /// <summary>As <see cref="CloseFadeOut(bool)"/>; a fade that shows also keeps the lock when <paramref name="forceInputLock"/>.</summary>
    public static void CloseFadeOut(bool immediate, bool forceInputLock)
    {
        if (IsFadeOut)
            FadeOutLockInputSave = forceInputLock;
        CloseFadeOut(immediate);
    }

    public static void TerminateFadeOut()
    {
        if (!IsFadeOut)
            return;
        Black?.animation?.Stop();
        FadeOutPanel!.SetActive(false);
        OnFadeOutCompleted = null;
        OnFadeOutCompletedParam = null;
        FadeOutCloseFrame = -1;
        if (!FadeOutLockInputSave)
            LockInput(false);
        SceneManager.RemoveGlobalTask(FadeOutTaskFunc);
    }

    /// <summary>Ends any fade, destroys the panel and clears the lock (shutdown, and scenes that start afresh).</summary>
    public static void CleanUp()
    {
        TerminateFadeOut();
        var panel = FadeOutPanel;
        if (panel != null)
        {
            panel.Transform.SetParent(null);
            panel.SetActive(false);
            EngineObject.DestroyNow(panel);
        }
        FadeOutPanel = null;
        Black = null;
        ClearLockInput();
    }

    private static void SwitchInput()
    {
        var camera = Lumo2UICamera.eventHandler;
        if (camera == null)
            return;
        camera.useMouse = false;
        camera.useKeyboard = false;
        camera.useController = false;
        camera.useTouch = !LockInputState;
    }

    // Runs in each post step while a fade is under way.
    private static void FadeOutTask()
    {
        if (FadeOutCloseFrame >= 0)
        {
            FadeOutCloseFrame--;
            if (FadeOutCloseFrame < 0)
            {
                TerminateFadeOut();
                return;
            }
        }
        if (OnFadeOutCompleted == null || !IsFadeOutCompleted)
            return;
        var now = Time.Elapsed;
        if (FadeOutCompletedStartTime < 0f)
            FadeOutCompletedStartTime = now;
        if (now - FadeOutCompletedStartTime <= FadeOutCompletedDelayTime)
            return;
        var callback = OnFadeOutCompleted;
        var param = OnFadeOutCompletedParam;
        OnFadeOutCompleted = null;
        OnFadeOutCompletedParam = null;
        callback(param);
    }

    private static void FindFadeOutPanel(Lumo2Screen? screen)
    {
        if (FadeOutPanel != null)
            return;
        var root = screen != null ? screen.CameraTrans : null;
        if (root == null)
        {
            Debug.LogWarning("SceneMarlOld: no older toolkit camera root for the fade panel");
            return;
        }
        var found = root.Find(FadeOutPanelName);
        if (found != null)
        {
            FadeOutPanel = found.Owner;
        }
        else
        {
            RegisterMolds();
            if (ResourcesLoader.Load(FadeOutPanelMold) is not SceneObject mold)
            {
                Debug.LogWarning("SceneMarlOld: no fade panel template " + FadeOutPanelMold);
                return;
            }
            var panel = SceneObject.Instantiate(mold, Vector3.Zero, Quaternion.Identity);
            panel.Name = FadeOutPanelName;
            panel.Transform.SetParent(root, false);
            panel.Transform.LocalPosition = Vector3.Zero;
            panel.Transform.LocalScale = Vector3.One;
            FadeOutPanel = panel;
        }
        Black = new CachedGobForLumo(FadeOutPanel.Transform.Find(BlackName));
    }

    // The panel (shown by the fade) holds the black cover, whose one clip fades it in over a second.
    private static SceneObject BuildFadeOutPanel()
    {
        var panel = new SceneObject(FadeOutPanelName);
        var black = FadeTransition.BuildCover(BlackName);
        black.Transform.SetParent(panel.Transform, false);
        var animation = black.AddComponent<Animation>();
        animation.PlayAutomatically = false;
        var clip = FadeTransition.FadeClip("fadeout", 0f, 1f);
        animation.AddClip(clip, clip.Name);
        animation.Clip = clip;
        return panel;
    }
}
