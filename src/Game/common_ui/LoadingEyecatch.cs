/*
 * Builds a loading screen from a template, fits it to Lumo2Screen and plays its animations. Open
 * makes it hidden under a base object, and Find gets it back later by its object name. Show then
 * turns the picture and backing on and draws a tip, Hide plays it out, and Close hides and
 * destroys it. OnAwake must have run before Show, because it makes the Cache through which the
 * screen is shown and hidden. While the screen lives, OnUpdate keeps the loading animation
 * looping.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Shell;
using Kvw.Uikit;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.CommonUi;

/// <summary>
/// The loading screen of the older toolkit, for older scenes: the play's picture on a black backing, a tip
/// and a looping loading animation, fitted to the older toolkit's screen.
/// </summary>
public class LoadingEyecatch : Behaviour, ILoadingEyecatch
{
    /// <summary>
    /// Open gives this name to the new object and Find searches for it, so renaming the object
    /// hides it from Find.
    /// </summary>
    public const string ObjectName = "LoadingEyecatch";

    public CachedGobForLumo? Cache;
    public Lumo2UIPanel? Panel;
    public Lumo2UITexture? Black;
    public Lumo2UITexture? BoxImg;
    public SceneObject? BlackObj;
    public SceneObject? BoxImgObj;
    public Transform? BlackTrs;
    public Transform? BoxImgTrs;
    public SceneObject? LoadingTipBase;
    public Lumo2UILabel? TextLoadingTip;
    public Animation? LoadingLoopingAnim;
    public Lumo2UISpriteColorGroup? LoadingColor;
    public SceneObject? Orb;
    public SceneObject? FullScreen;
    public SceneObject? AspectRatioScreen;

    /// <summary>Makes the screen under baseObject, hidden, with the picture in place.</summary>
    public static LoadingEyecatch? Open(SceneObject baseObject, Texture? mainTexture)
    {
        ArgumentNullException.ThrowIfNull(baseObject);
        LoadingEyecatchMolds.RegisterOlder();
        // Gives null, with an error logged, when there is no usable template, so callers must be
        // ready for no screen.
        if (ResourcesLoader.Load(LoadingEyecatchMolds.OlderPath) is not SceneObject mold)
        {
            Debug.LogError("LoadingEyecatch: no template " + LoadingEyecatchMolds.OlderPath);
            return null;
        }
        var made = SceneObject.Instantiate(mold);
        made.Name = ObjectName;
        var t = made.Transform;
        t.SetParent(baseObject.Transform, false);
        var screen = Lumo2Screen.Inst;
        // Cancels the camera's own offset: a camera at (10, 5, 0) puts the screen at (-10, -5, 0).
        // Without a screen or camera it stays at the parent's origin.
        t.LocalPosition = screen != null && screen.CameraTrans != null ? -screen.CameraTrans.LocalPosition : Vector3.Zero;
        t.LocalScale = Vector3.One;
        var eyecatch = made.GetComponent<LoadingEyecatch>()!;
        if (screen != null)
            eyecatch.Fit(screen);
        if (eyecatch.BoxImg != null)
            eyecatch.BoxImg.mainTexture = mainTexture;
        // Backing and picture stay disabled until Show enables them.
        if (eyecatch.Black != null)
            eyecatch.Black.Enabled = false;
        if (eyecatch.BoxImg != null)
            eyecatch.BoxImg.Enabled = false;
        made.SetActive(false);
        return eyecatch;
    }

    /// <summary>The screen made under baseObject, or none.</summary>
    public static LoadingEyecatch? Find(SceneObject? baseObject)
    {
        if (baseObject == null)
            return null;
        var child = baseObject.Transform.Find(ObjectName);
        return child != null ? child.Owner.GetComponent<LoadingEyecatch>() : null;
    }

    public void Show(bool isAnim)
    {
        // The tip group starts white with zero alpha, so it is not seen until something raises the
        // alpha.
        LoadingColor?.ForceUpdate(new Color(1f, 1f, 1f, 0f));
        if (BoxImg != null)
            BoxImg.Enabled = true;
        if (Black != null)
            Black.Enabled = true;
        // Comes before the branches, since the one without animation moves the state started here
        // to its end.
        Cache!.AnimationPlayAndShow(true);
        if (isAnim)
        {
            if (LoadingLoopingAnim != null)
            {
                // The first pose is applied through a playing state, then the player rests.
                LoadingLoopingAnim.Play();
                LoadingLoopingAnim.Rewind();
                LoadingLoopingAnim.Sample();
                LoadingLoopingAnim.Stop();
                // Disabled, the player is passed over by OnUpdate and holds its first pose. Once
                // something enables it, OnUpdate starts the loop.
                LoadingLoopingAnim.Enabled = false;
            }
        }
        else
        {
            if (Cache.defaultAnimState != null)
            {
                // A normalized time of 1 is the end of the clip, and sampling applies it at once,
                // so the screen appears in its final pose without the opening movement.
                Cache.defaultAnimState.NormalizedTime = 1f;
                Cache.animation!.Sample();
            }
            if (LoadingLoopingAnim != null)
            {
                LoadingLoopingAnim.Enabled = true;
                LoadingLoopingAnim.Play();
            }
        }
        // Each Show draws a new tip. Without a string table there is none, and the label keeps its
        // text.
        var tip = LoadEyecatchLoadingView.DrawTip();
        if (TextLoadingTip != null && tip != null)
            TextLoadingTip.text = tip;
        // Last, so that the panel takes in the picture, pose and tip set above.
        Panel?.Refresh();
    }

    /// <summary>
    /// Allows a missing Cache, unlike Show, so it can be called before OnAwake has run.
    /// </summary>
    public void Hide()
    {
        LoadingLoopingAnim?.Stop();
        Cache?.AnimationPlayAndShow(false);
    }

    public void Close()
    {
        try
        {
            Hide();
            // Takes the whole object with it, so a new screen needs another Open. An exception on
            // the way is logged and does not reach the caller.
            EngineObject.Destroy(Owner);
        }
        catch (Exception e)
        {
            Debug.LogWarning(e);
        }
    }

    /// <summary>
    /// Does nothing: this screen shows no progress, and the method is here for ILoadingEyecatch.
    /// </summary>
    public void SetProgress(float prog)
    {
    }

    protected override void OnAwake()
    {
        Cache = new CachedGobForLumo(Owner);
        Panel = Owner.GetComponent<Lumo2UIPanel>();
        if (LoadingTipBase != null)
            LoadingColor = LoadingTipBase.GetComponent<Lumo2UISpriteColorGroup>();
        if (Black != null)
        {
            // References already set are kept; only empty ones are filled from the widget.
            BlackObj ??= Black.Owner;
            BlackTrs ??= Black.Transform;
        }
        if (BoxImg != null)
        {
            BoxImgObj ??= BoxImg.Owner;
            BoxImgTrs ??= BoxImg.Transform;
        }
    }

    protected override void OnUpdate()
    {
        // Starts the clip again whenever it has run out, which makes the loop, but only while the
        // player is enabled.
        if (LoadingLoopingAnim != null && LoadingLoopingAnim.Enabled && !LoadingLoopingAnim.IsPlaying)
            LoadingLoopingAnim.Play();
    }

    private void Fit(Lumo2Screen screen)
    {
        var centre = screen.RootPosition;
        if (FullScreen != null)
            screen.RepositionAndResize(FullScreen.Transform, centre, true, Lumo2Screen.OPTION.Default);
        if (AspectRatioScreen == null)
            return;
        // The length test makes sure that the AspectRatio entry exists before it is read; with a
        // shorter array the common path below is used.
        if (GameDefine.BuildPlatform == GameDefine.PLATFORM.Phone && screen.ScaleVector.Length > (int)Lumo2Screen.OPTION.AspectRatio)
        {
            // Width comes from the AspectRatio scale and height from the Default one: (1.2, 1.1)
            // and (1.5, 1.3) give (1.2, 1.3, 1).
            var scale = new Vector3(screen.ScaleVector[(int)Lumo2Screen.OPTION.AspectRatio].X, screen.ScaleVector[(int)Lumo2Screen.OPTION.Default].Y, 1f);
            screen.FireReposition(AspectRatioScreen.Transform, centre, scale);
            screen.FireResize(AspectRatioScreen.Transform, true, scale);
        }
        else
        {
            screen.RepositionAndResize(AspectRatioScreen.Transform, centre, true, GameDefine.ScreenOption);
        }
    }
}
