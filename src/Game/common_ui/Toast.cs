using System.Collections;
using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;
using Vantor.Foundation;

namespace Kvw.CommonUi;

/// <summary>
/// Shows queued short messages one after another, each for two seconds and its outro, in real time. It exists
/// only while it has something to show: made on first use, it destroys itself when its queue runs empty.
/// </summary>
[MoldPath(MoldPath)]
public class Toast : Behaviour
{
    public const string MoldPath = "Molds/Scenes/Common/Toast";

    // Shared waits: they hold no progress, so the waiting frames make nothing.
    private static readonly WaitRealSeconds ShowWait = new(2f);
    private static readonly WaitRealSeconds OutroWait = new(0.67f);

    private static Toast? instance;

    public ToastTop? toastTop;

    [NonSerialized]
    private readonly Queue<ToastContext> toastQ = new();

    [NonSerialized]
    private Routine? presenting;

    /// <summary>The live presenter, made from its template under the toolkit's camera root when there is none.</summary>
    public static Toast Instance
    {
        get
        {
            if (instance != null && instance.IsLive)
                return instance;
            instance = null;
            ToastMold.RegisterMissing();
            var copy = SceneObject.Instantiate(LoadMold(), Vector3.Zero, Quaternion.Identity);
            var toast = copy.GetComponent<Toast>();
            if (toast == null)
            {
                DestroyNow(copy);
                throw new InvalidOperationException("Toast: the template " + MoldPath + " has no Toast.");
            }
            LumoScreen.AttachToCamera(copy.Transform, LumoScreen.Inst != null ? LumoScreen.Inst.CameraTrans : null);
            return instance = toast;
        }
    }

    /// <summary>Messages waiting to be shown.</summary>
    public int QueuedCount => toastQ.Count;

    private bool IsLive => !IsDestroyed && !Owner.IsDestroyQueued;

    public void ShowToast(ToastContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        Owner.SetActive(true);
        toastQ.Enqueue(context);
        presenting ??= StartRoutine(Present());
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
            instance = null;
    }

    private static SceneObject LoadMold()
    {
        EngineObject? mold;
        try
        {
            mold = Kvw.Engine.Resources.Load(MoldPath);
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("Toast: the template " + MoldPath + " cannot be loaded: " + e.Message, e);
        }
        return mold as SceneObject ?? throw new InvalidOperationException("Toast: the template " + MoldPath + " cannot be loaded.");
    }

    private IEnumerator Present()
    {
        while (true)
        {
            if (toastQ.Count == 0)
            {
                presenting = null;
                if (instance == this)
                    instance = null;
                Destroy(Owner);
                yield break;
            }
            var context = toastQ.Dequeue();
            if (toastTop != null)
                toastTop.Show(context);
            yield return ShowWait;
            if (toastTop != null)
                toastTop.PlayOutro();
            yield return OutroWait;
        }
    }
}
