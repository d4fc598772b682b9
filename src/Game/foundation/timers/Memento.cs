namespace Vantor.Foundation;

/// <summary>An undo and redo history of captured states, optionally limited to the newest few.</summary>
public class Memento
{
    private readonly FastArray<Capture> list;
    private int limit;

    public Memento(int capacity)
        : this(capacity, -1)
    {
    }

    public Memento(int capacity, int limit)
    {
        list = new FastArray<Capture>(capacity);
        this.limit = limit;
    }

    /// <summary>The largest number of captures kept; -1 means no limit. Lowering it drops the oldest.</summary>
    public int Limit
    {
        get => limit;
        set
        {
            limit = value;
            TrimFor(0);
        }
    }

    /// <summary>Captures that count as applied: <see cref="Redo"/> returns capture Focus, <see cref="Undo"/> capture Focus - 1.</summary>
    public int Focus { get; set; }

    public int Count => list.Count;

    public FastArray<Capture> List => list;

    public Capture? Last => list.Count > 0 ? list[list.Count - 1] : null;

    /// <summary>Records a new state; the redo branch is discarded.</summary>
    public void Push(object?[] datas)
    {
        Reset();
        TrimFor(1);
        Focus++;
        list.Add(new Capture(datas));
    }

    public Capture? Undo(bool remove)
    {
        if (Focus == 0)
            return null;
        Focus--;
        var capture = list[Focus];
        if (remove)
            Reset();
        return capture;
    }

    public Capture? Redo()
    {
        if (Focus == list.Count)
            return null;
        return list[Focus++];
    }

    public Capture At(int idx) => list[idx];

    public void Clear()
    {
        list.Clear();
        Focus = 0;
    }

    /// <summary>Drops every capture from <see cref="Focus"/> on.</summary>
    public void Reset()
    {
        if (Focus < list.Count)
            list.RemoveRange(Math.Max(Focus, 0), -1);
    }

    private void TrimFor(int adding)
    {
        if (limit == -1)
            return;
        var over = list.Count + adding - limit;
        if (over <= 0)
            return;
        list.RemoveRange(0, Math.Min(over, list.Count));
        Focus = Math.Max(0, Focus - over);
    }

    /// <summary>One captured state; the values are the caller's.</summary>
    public class Capture(object?[] datas)
    {
        public object?[] Datas = datas;
    }
}
