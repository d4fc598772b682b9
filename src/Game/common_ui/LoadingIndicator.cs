using System.Numerics;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Shell;
using Kvw.Uikit;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.CommonUi;

/// <summary>
/// The older toolkit's busy overlay: a spinning circle over an optional dark blind and an optional click lock,
/// which also takes the older scenes' input lock. Made on first use, then only shown and hidden.
/// </summary>
public class LoadingIndicator : Behaviour
{
    public const string MoldPath = "Molds/CommonWindow/LoadingIndicator";
    public const string ObjectName = "LoadingIndicator";

    // Set in the template.
    public Transform? Circle;
    public SceneObject? Blind;
    public SceneObject? ClickLock;

    // Whether this opening took the older lock; only that lock is given back.
    [NonSerialized]
    private bool lockTaken;

    public static LoadingIndicator? Inst { get; private set; }

    public static bool IsLoaded => Inst != null;

    public static bool IsOpened => Inst != null && Inst.Owner.ActiveSelf;

    public static bool IsOpen => IsOpened;

    /// <summary>The spinner's local position; (0, 0) without indicator or spinner.</summary>
    public static Vector2 CurPos
    {
        get
        {
            var circle = Inst != null ? Inst.Circle : null;
            if (circle == null)
                return Vector2.Zero;
            var p = circle.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
    }

    public static LoadingIndicator Load()
    {
        if (Inst != null)
            return Inst;
        var screen = Lumo2Screen.Inst;
        var root = screen != null ? screen.CameraTrans : null;
        if (screen == null || root == null)
            throw new InvalidOperationException("LoadingIndicator: the older toolkit's screen and camera are not there.");
        var found = root.Find(ObjectName);
        var adopted = found != null && !found.Owner.IsDestroyQueued ? found.Owner.GetComponent<LoadingIndicator>() : null;
        if (adopted != null)
            return Inst = adopted;
        RegisterMolds();
        if (ResourcesLoader.Load(MoldPath) is not SceneObject mold)
            throw new InvalidOperationException("LoadingIndicator: no template " + MoldPath);
        var copy = SceneObject.Instantiate(mold, Vector3.Zero, Quaternion.Identity);
        var indicator = copy.GetComponent<LoadingIndicator>() ?? throw new InvalidOperationException("LoadingIndicator: the template " + MoldPath + " has no LoadingIndicator.");
        copy.Name = ObjectName;
        copy.Transform.SetParent(root, false);
        copy.Transform.LocalPosition = mold.Transform.LocalPosition;
        copy.Transform.LocalScale = Vector3.One;
        if (indicator.Circle != null)
            screen.Resize(indicator.Circle, true, GameDefine.ScreenOptionUsingZ);
        return Inst = indicator;
    }

    public static void Open(bool useBlind, bool useLock) => Show(useBlind, useLock).PlaceCircle(new Vector3(0f, 0f, -1f));

    /// <summary>As <see cref="Open"/>, with the spinner at <paramref name="pos"/> placed for the screen.</summary>
    public static void OpenEx(bool useBlind, bool useLock, Vector2 pos)
    {
        var indicator = Show(useBlind, useLock);
        indicator.PlaceCircle(new Vector3(pos.X, pos.Y, -1f));
        var screen = Lumo2Screen.Inst;
        if (screen != null && indicator.Circle != null)
            screen.Reposition(indicator.Circle, screen.RootPosition, GameDefine.ScreenOption);
    }

    /// <summary>Hides the indicator and gives back the lock its opening took; false when it was not open.</summary>
    public static bool Close()
    {
        if (!IsOpen)
            return false;
        var indicator = Inst!;
        indicator.Owner.SetActive(false);
        indicator.ReleaseLock();
        return true;
    }

    /// <summary>Closes and destroys the indicator, or a stray object of its name; false when there was none.</summary>
    public static bool Destroy()
    {
        Close();
        if (Inst != null)
        {
            var o = Inst.Owner;
            Inst = null;
            DestroyLogged(o);
            return true;
        }
        var stray = SceneObject.Find(ObjectName);
        if (stray == null || stray.GetComponent<LoadingIndicator>() == null)
            return false;
        DestroyLogged(stray);
        return true;
    }

    /// <summary>Registers the two indicators' templates among the built-in resources, once.</summary>
    public static void RegisterMolds()
    {
        if (Kvw.Engine.Resources.Load(ResourcesLoader.STR_COMMON + MoldPath) == null)
            Kvw.Engine.Resources.Register(ResourcesLoader.STR_COMMON + MoldPath, BuildMold);
        if (Kvw.Engine.Resources.Load(LoadingIndicator2.MoldPath) == null)
            Kvw.Engine.Resources.Register(LoadingIndicator2.MoldPath, LoadingIndicator2.BuildMold);
    }

    internal static void DestroyLogged(SceneObject o)
    {
        try
        {
            EngineObject.Destroy(o);
        }
        catch (Exception e)
        {
            Debug.LogWarning("LoadingIndicator: " + o.Name + " could not be destroyed: " + e);
        }
    }

    private static LoadingIndicator Show(bool useBlind, bool useLock)
    {
        var wasOpen = IsOpen;
        var indicator = Load();
        indicator.Owner.SetActive(true);
        var anim = indicator.GetComponent<Animation>();
        if (anim != null)
        {
            anim.Enabled = true;
            anim.Rewind();
            anim.Play();
        }
        if (indicator.Blind != null)
            indicator.Blind.SetActive(useBlind);
        if (indicator.ClickLock != null)
            indicator.ClickLock.SetActive(useLock);
        if (useLock && !wasOpen)
        {
            SceneMarlOld.LockInput(true);
            indicator.lockTaken = true;
        }
        // A later opening may show the click lock over one that took no lock; still one lock at most.
        return indicator;
    }

    private void PlaceCircle(Vector3 p)
    {
        if (Circle != null)
            Circle.LocalPosition = p;
    }

    private void ReleaseLock()
    {
        if (!lockTaken)
            return;
        lockTaken = false;
        SceneMarlOld.LockInput(false);
    }

    protected override void OnDestroyed()
    {
        ReleaseLock();
        if (Inst == this)
            Inst = null;
    }

    // A spinner over a dark blind and a touch-swallowing area, the whole object turning once a second.
    private static SceneObject BuildMold()
    {
        var root = new SceneObject(ObjectName);
        var indicator = root.AddComponent<LoadingIndicator>();
        var blind = new SceneObject("Blind");
        blind.Transform.SetParent(root.Transform, false);
        var clickLock = new SceneObject("ClickLock");
        clickLock.Transform.SetParent(root.Transform, false);
        clickLock.AddComponent<BoxCollider>().Size = new Vector3(100_000f, 100_000f, 1f);
        var circle = new SceneObject("Circle");
        circle.Transform.SetParent(root.Transform, false);
        indicator.Blind = blind;
        indicator.ClickLock = clickLock;
        indicator.Circle = circle.Transform;
        var spin = new AnimationClip("spin") { WrapMode = WrapMode.Loop };
        spin.SetCurve("Circle", (o, v) => o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -v), AnimationCurve.Linear(0f, 0f, 1f, MathF.Tau));
        var animation = root.AddComponent<Animation>();
        animation.PlayAutomatically = false;
        animation.Clip = spin;
        root.SetActive(false);
        return root;
    }
}
