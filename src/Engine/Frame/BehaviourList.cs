using System.Runtime.CompilerServices;

namespace Kvw.Engine;

/// <summary>
/// Behaviours receiving one per-frame call, kept sorted by execution order and then by creation.
/// Additions during a pass wait until it ends; behaviours that went away are dropped as the pass meets them.
/// </summary>
internal sealed class BehaviourList(int phase)
{
    public const int UpdatePhase = 0;
    public const int LateUpdatePhase = 1;
    public const int FixedUpdatePhase = 2;

    // Room for what a pass adds as large as the list's first storage: the effects a played frame shows together each
    // add their behaviours at once, and a pass that adds more than ever before would grow it in that frame.
    private readonly List<Behaviour> pending = new(64);
    // A struct slot spares each store the array covariance check.
    private Slot[] items = new Slot[64];
    private int count;
    private bool iterating;

    public int Count => count;

    public void Add(Behaviour b)
    {
        if (iterating)
            pending.Add(b);
        else
            Insert(b);
    }

    // The calls made here may take in large callees whose temporaries would be zeroed on every entry; C# assigns
    // every local before reading it, so the zeroing is left out.
    [SkipLocalsInit]
    public void Run()
    {
        iterating = true;
        var write = 0;
        var i = 0;
        var at = phase;
        try
        {
            // A behaviour that throws is logged and the pass goes on with the next one; the handler sits outside
            // the loop, so the loop keeps its values in registers.
            while (i < count)
            {
                try
                {
                    for (; i < count; i++)
                    {
                        var b = items[i].Behaviour;
                        if (b.ReceivesFrames)
                        {
                            if (at == LateUpdatePhase)
                                b.OnLateUpdate();
                            else if (at == UpdatePhase)
                                b.OnUpdate();
                            else
                                b.OnFixedUpdate();
                        }
                        write = Keep(b, i, write);
                    }
                }
                catch (Exception e)
                {
                    var b = items[i].Behaviour;
                    PlatformLog.Exception(e, b);
                    write = Keep(b, i, write);
                    i++;
                }
            }
        }
        finally
        {
            Array.Clear(items, write, count - write);
            count = write;
            iterating = false;
        }
        if (pending.Count > 0)
        {
            foreach (var b in pending)
                Insert(b);
            pending.Clear();
        }
    }

    // A behaviour still receiving frames moves down to the next kept place; one that stopped leaves the list.
    private int Keep(Behaviour b, int i, int write)
    {
        if (!b.ReceivesFrames)
        {
            SetListed(b, false);
            return write;
        }
        if (write != i)
            items[write].Behaviour = b;
        return write + 1;
    }

    private void Insert(Behaviour b)
    {
        if (count == items.Length)
            Array.Resize(ref items, count * 2);
        // Most additions come in creation order, so search from the end.
        var at = count;
        while (at > 0 && Behaviour.RunsAfter(items[at - 1].Behaviour, b))
            at--;
        Array.Copy(items, at, items, at + 1, count - at);
        items[at].Behaviour = b;
        count++;
    }

    private void SetListed(Behaviour b, bool listed)
    {
        if (phase == UpdatePhase)
            b.InUpdateList = listed;
        else if (phase == LateUpdatePhase)
            b.InLateList = listed;
        else
            b.InFixedList = listed;
    }

    private struct Slot
    {
        public Behaviour Behaviour;
    }
}
