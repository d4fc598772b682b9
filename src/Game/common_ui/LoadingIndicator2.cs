/*
 * Keeps a single overlay object in Inst: Load returns it, adopts one found under the older
 * toolkit's camera, or instantiates the template, while Open and Close switch that object on and
 * off. Open goes through Load, so nothing has to be called before it. Destroy hides the overlay
 * and removes it, and a later Open makes a new one.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;
using Vantor.Foundation;

namespace Kvw.CommonUi;

/// <summary>The busy overlay of the widget toolkit's scenes: one object shown or hidden; it takes no input lock.</summary>
public class LoadingIndicator2 : Behaviour
{
    public const string MoldPath = "Molds/Scenes/Loading/Loading";
    public const string ObjectName = "LoadingIndicator2";

    public static LoadingIndicator2? Inst { get; private set; }

    public static bool IsLoaded => Inst != null;

    public static bool IsOpened => Inst != null && Inst.Owner.ActiveSelf;

    public static bool IsOpen => IsOpened;

    public static LoadingIndicator2 Load()
    {
        if (Inst != null)
            return Inst;
        var olderRoot = Lumo2Screen.Inst != null ? Lumo2Screen.Inst.CameraTrans : null;
        var found = olderRoot != null ? olderRoot.Find(ObjectName) : null;
        // An object already queued for destruction is passed over, since adopting it would leave
        // Inst on an overlay about to vanish.
        var adopted = found != null && !found.Owner.IsDestroyQueued ? found.Owner.GetComponent<LoadingIndicator2>() : null;
        if (adopted != null)
            return Inst = adopted;
        // Has to run before the load below, as it registers BuildMold under MoldPath.
        LoadingIndicator.RegisterMolds();
        if (Kvw.Engine.Resources.Load(MoldPath) is not SceneObject mold)
            throw new InvalidOperationException("LoadingIndicator2: no template " + MoldPath);
        var copy = SceneObject.Instantiate(mold, Vector3.Zero, Quaternion.Identity);
        var indicator = copy.GetComponent<LoadingIndicator2>() ?? throw new InvalidOperationException("LoadingIndicator2: the template " + MoldPath + " has no LoadingIndicator2.");
        copy.Name = ObjectName;
        LumoScreen.AttachToCamera(copy.Transform, LumoScreen.Inst != null ? LumoScreen.Inst.CameraTrans : null);
        return Inst = indicator;
    }

    /// <summary>Shows the overlay; the template covers the screen whatever the flags say.</summary>
    public static void Open(bool useBlind, bool useLock) => Load().Owner.SetActive(true);

    public static bool Close()
    {
        if (!IsOpen)
            return false;
        Inst!.Owner.SetActive(false);
        return true;
    }

    public static bool Destroy()
    {
        Close();
        if (Inst != null)
        {
            var o = Inst.Owner;
            // Cleared before the destruction, so Inst is empty even if that fails and is merely
            // logged.
            Inst = null;
            LoadingIndicator.DestroyLogged(o);
            return true;
        }
        var stray = SceneObject.Find(ObjectName);
        // The name alone is not enough; an object without this component is left alone.
        if (stray == null || stray.GetComponent<LoadingIndicator2>() == null)
            return false;
        LoadingIndicator.DestroyLogged(stray);
        return true;
    }

    protected override void OnDestroyed()
    {
        // An overlay destroyed late must not clear Inst when it already points to a newer one.
        if (Inst == this)
            Inst = null;
    }

    internal static SceneObject BuildMold()
    {
        var root = new SceneObject(ObjectName);
        root.AddComponent<LoadingIndicator2>();
        var cover = new SceneObject("Cover");
        cover.Transform.SetParent(root.Transform, false);
        cover.AddComponent<BoxCollider>().Size = new Vector3(100_000f, 100_000f, 1f);
        // The template is inactive, so a copy stays hidden until Open activates it.
        root.SetActive(false);
        return root;
    }
}
