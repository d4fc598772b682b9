/*
 * Static Add methods create the manager on demand and put each callback into one of three lists.
 * UpdateStep and LateStep run the first two with the frame's delta, while a routine started in
 * StartStep runs CoroutineUpdate for the third and for timed destruction. UpdateList walks all
 * three lists backwards and skips callbacks whose component is disabled or inactive. Once the
 * three lists and the destroy queue are empty, CoroutineUpdate destroys the manager, and a later
 * Add call creates a new one.
 */
using System.Collections;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// A self-creating, self-removing singleton that calls registered functions each frame, in the late
/// phase or in real time, and destroys objects after a delay of real time. It removes itself at the
/// first real-time step that finds nothing left to do.
/// </summary>
public class Lumo2UpdateManager : Lumo2HookedBehaviour
{
    public new delegate void OnUpdate(float delta);

    public class UpdateEntry
    {
        public int index;
        public OnUpdate? func;
        public Behaviour? mb;
        /// <summary>
        /// Remembers that a component was given. A null mb then means that the component is gone,
        /// not that the callback never had one.
        /// </summary>
        public bool isMonoBehaviour;
    }

    public class DestroyEntry
    {
        public EngineObject? obj;
        /// <summary>
        /// A moment on the Time.RealElapsed clock, not a duration.
        /// </summary>
        public float time;
    }

    private static Lumo2UpdateManager? mInst;
    private static readonly Comparison<UpdateEntry> mCompare = Compare;

    protected internal readonly List<UpdateEntry> mOnUpdate = [];
    protected internal readonly List<UpdateEntry> mOnLate = [];
    protected internal readonly List<UpdateEntry> mOnCoro = [];
    protected internal readonly Lumo2BetterList<DestroyEntry> mDest = new();
    protected internal float mTime;

    /// <summary>The live instance, or null.</summary>
    public static Lumo2UpdateManager? instance => mInst != null ? mInst : null;

    public static void CreateInstance()
    {
        if (mInst != null)
            return;
        // Adopts a manager already in the scene before making one, because UpdateStep destroys any
        // instance that is not mInst.
        mInst = SceneObject.FindComponent<Lumo2UpdateManager>();
        if (mInst != null)
            return;
        var go = new SceneObject("_UpdateManager");
        go.KeepAcrossLoads();
        mInst = go.AddComponent<Lumo2UpdateManager>();
    }

    public static void AddUpdate(Behaviour? mb, int updateOrder, OnUpdate func)
    {
        CreateInstance();
        mInst!.Add(mb, updateOrder, func, mInst.mOnUpdate);
    }

    public static void AddLateUpdate(Behaviour? mb, int updateOrder, OnUpdate func)
    {
        CreateInstance();
        mInst!.Add(mb, updateOrder, func, mInst.mOnLate);
    }

    public static void AddCoroutine(Behaviour? mb, int updateOrder, OnUpdate func)
    {
        CreateInstance();
        mInst!.Add(mb, updateOrder, func, mInst.mOnCoro);
    }

    /// <summary>Destroys an object after delay seconds of real time, or at the end of the frame.</summary>
    public static void AddDestroy(EngineObject? obj, float delay)
    {
        if (obj == null)
            return;
        // A zero or negative delay needs no queue, so no manager is created for it.
        if (delay > 0f)
        {
            CreateInstance();
            mInst!.mDest.Add(new DestroyEntry { obj = obj, time = Time.RealElapsed + delay });
            return;
        }
        EngineObject.Destroy(obj);
    }

    public static int Compare(UpdateEntry a, UpdateEntry b) => a.index < b.index ? -1 : (a.index > b.index ? 1 : 0);

    /// <summary>Calls the entries from the last to the first, dropping those whose component is gone.</summary>
    public void UpdateList(List<UpdateEntry> list, float delta)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            // A callback may have shortened the list; this keeps the index valid. Walking
            // backwards also means that removing an entry does not shift those still to be
            // visited.
            if (i >= list.Count)
                continue;
            var e = list[i];
            if (e.isMonoBehaviour)
            {
                if (e.mb == null)
                {
                    list.RemoveAt(i);
                    continue;
                }
                // A disabled or inactive owner only pauses its callback: the entry stays in the
                // list and runs again later.
                if (!e.mb.Enabled || !Lumo2Tools.GetActive(e.mb.Owner))
                    continue;
            }
            e.func!(delta);
        }
    }

    /// <summary>The real-time step; false once the manager has removed itself.</summary>
    public bool CoroutineUpdate()
    {
        var now = Time.RealElapsed;
        var delta = now - mTime;
        // mTime is left alone here, so short steps add up instead of being lost: after steps of
        // 0.0004 s the third passes the limit and runs with a delta of 0.0012.
        if (delta < 0.001f)
            return true;
        mTime = now;
        UpdateList(mOnCoro, delta);
        for (var i = mDest.size - 1; i >= 0; i--)
        {
            var e = mDest[i];
            // An object queued at 10 s with a delay of 2 has time 12 and goes at the first step
            // later than 12. It may already have been destroyed elsewhere, hence the null test;
            // the entry is dropped either way.
            if (e.time < mTime)
            {
                if (e.obj != null)
                    Lumo2Tools.Destroy(e.obj);
                e.obj = null;
                mDest.RemoveAt(i);
            }
        }
        // Checked after the callbacks and removals, so work that a callback has just added keeps
        // the manager alive. False ends the loop in RealTimeSteps.
        if (mOnUpdate.Count == 0 && mOnLate.Count == 0 && mOnCoro.Count == 0 && mDest.size == 0)
        {
            Lumo2Tools.Destroy(Owner);
            return false;
        }
        return true;
    }

    protected override void OnApplicationQuit() => DestroyNow(Owner);

    private protected override void StartStep()
    {
        // Without this the first delta would count from zero on the real-time clock instead of
        // from the manager's start.
        mTime = Time.RealElapsed;
        StartRoutine(RealTimeSteps());
    }

    private protected override void UpdateStep()
    {
        if (mInst != this)
        {
            Lumo2Tools.Destroy(Owner);
            return;
        }
        UpdateList(mOnUpdate, Time.DeltaTime);
    }

    private protected override void LateStep() => UpdateList(mOnLate, Time.DeltaTime);

    private IEnumerator RealTimeSteps()
    {
        while (CoroutineUpdate())
            yield return null;
    }

    private void Add(Behaviour? mb, int updateOrder, OnUpdate func, List<UpdateEntry> list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            // Delegates are equal when target and method match, so registering the same callback
            // again changes nothing: the first component and order stay.
            if (list[i].func == func)
                return;
        }
        list.Add(new UpdateEntry { index = updateOrder, func = func, mb = mb, isMonoBehaviour = mb is not null });
        if (updateOrder != 0)
            list.Sort(mCompare);
    }
}
