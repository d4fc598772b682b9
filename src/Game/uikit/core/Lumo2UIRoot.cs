/*
 * Keeps two static lists, the roots and the registered panels, that all roots share. OnAwake and
 * OnDestroyed keep the root list current, and both Broadcast overloads walk it. AddPanel and
 * RemovePanel maintain the panel list and pass clipping panels on to Lumo2UICamera. On each update
 * a root first derives its scale from activeHeight, then puts the listed panels back into the Wait
 * state.
 */
using System.Numerics;
using Kvw.Engine;
using Vantor.Foundation;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Uikit;

/// <summary>
/// Top of a hierarchy of toolkit content: scales itself so that one local unit below it is one
/// pixel of the active height, and clocks the panels (each frame it lets every registered panel run
/// its pipeline once). It also broadcasts named messages to all content below all roots.
/// </summary>
[ExecutionOrder(-1000)]
public class Lumo2UIRoot : Behaviour
{
    private static readonly List<Lumo2UIRoot> mRoots = [];
    private static readonly FastArray<Lumo2UIPanel> mUpdatePanels = new(16);

    protected internal Transform? mTrans;
    public bool automatic = true;
    public int manualHeight = 800;
    public int minimumHeight = 320;
    public int maximumHeight = 1080;

    /// <summary>
    /// Hands out the live list, so a caller that edits it changes which roots Broadcast reaches.
    /// </summary>
    public static List<Lumo2UIRoot> list => mRoots;

    public Transform cachedTransform => mTrans ??= Transform;

    public int activeHeight
    {
        // The limits are tested before the automatic switch, so manualHeight counts only while the
        // real height lies within them. With limits of 320 and 1080, a real height of 2160 gives
        // 1080 and one of 200 gives 320.
        get
        {
            var height = Math.Max(2, Lumo2Screen.RealHeight);
            if (height < minimumHeight)
                return minimumHeight;
            if (height > maximumHeight)
                return maximumHeight;
            return automatic ? height : manualHeight;
        }
    }

    public float pixelSizeAdjustment
    {
        // Follows the same cases as activeHeight, as a ratio to the real height: 2160 real pixels
        // limited to 1080 give 0.5, and a manual height of 800 on 1000 real pixels gives 0.8.
        get
        {
            float height = Lumo2Screen.RealHeight;
            if (height < minimumHeight)
                return minimumHeight / height;
            if (height > maximumHeight)
                return maximumHeight / height;
            return automatic ? 1f : manualHeight / height;
        }
    }

    public static int FindPanelIndex(Lumo2UIPanel panel)
    {
        for (var i = 0; i < mUpdatePanels.Count; i++)
        {
            if (ReferenceEquals(mUpdatePanels[i], panel))
                return i;
        }
        return -1;
    }

    public static void AddPanel(Lumo2UIPanel panel)
    {
        // A panel already listed is not added twice, so repeated calls are harmless to the update
        // list.
        if (FindPanelIndex(panel) == -1)
            mUpdatePanels.Add(panel);
        if (panel.clipping != Lumo2UIDrawCall.Clipping.None)
            Lumo2UICamera.AddClippingPanel(panel);
    }

    public static void RemovePanel(Lumo2UIPanel panel)
    {
        if (panel.clipping != Lumo2UIDrawCall.Clipping.None)
            Lumo2UICamera.RemoveClippingPanel(panel);
        var i = FindPanelIndex(panel);
        if (i != -1)
            mUpdatePanels.RemoveAt(i);
    }

    public static void Broadcast(string funcName)
    {
        // Count is read again on each pass, so a receiver that adds a root does not break the
        // loop, and the new root is reached too.
        for (var i = 0; i < mRoots.Count; i++)
        {
            var root = mRoots[i];
            if (root != null)
                root.Owner.BroadcastMessage(funcName);
        }
    }

    public static void Broadcast(string funcName, object? param)
    {
        if (param == null)
        {
            Debug.LogError("Broadcast cannot pass a null parameter: it would behave as if no parameter was given.");
            return;
        }
        for (var i = 0; i < mRoots.Count; i++)
        {
            var root = mRoots[i];
            if (root != null)
                root.Owner.BroadcastMessage(funcName, param);
        }
    }

    protected override void OnAwake()
    {
        mTrans = Transform;
        mRoots.Add(this);
    }

    protected override void OnStart()
    {
        var oc = Owner.GetComponentInChildren<Lumo2UIOrthoCamera>();
        if (oc == null)
            return;
        Debug.LogWarning("Lumo2UIRoot should not be active at the same time as Lumo2UIOrthoCamera. Disabling Lumo2UIOrthoCamera.", oc);
        oc.Enabled = false;
        var cam = oc.GetComponent<Camera>();
        // A size of 1 makes the view two units high, which is what the 2 / activeHeight scale in
        // OnUpdate fills.
        if (cam != null)
            cam.OrthographicSize = 1f;
    }

    protected override void OnUpdate()
    {
        if (mTrans != null)
        {
            // An active height of 800 gives 0.0025, so 800 local units span two units of the
            // parent space. A manualHeight of 0 can give infinity, and the method then ends before
            // it touches the scale or the panels.
            var s = 2f / activeHeight;
            if (float.IsInfinity(s))
                return;
            var ls = mTrans.LocalScale;
            if (MathF.Abs(ls.X - s) > float.Epsilon || MathF.Abs(ls.Y - s) > float.Epsilon || MathF.Abs(ls.Z - s) > float.Epsilon)
                mTrans.LocalScale = new Vector3(s, s, s);
        }
        for (var i = 0; i < mUpdatePanels.Count; i++)
        {
            var p = mUpdatePanels[i];
            if (p != null)
                p.updateState = Lumo2UIPanel.UPDATE_STATE.Wait;
        }
    }

    protected override void OnDestroyed() => mRoots.Remove(this);
}
