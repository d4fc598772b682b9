namespace Kvw.Menus;

/// <summary>
/// A long ranking fetched in windows of ranks and merged into one list whose element i belongs to rank i + 1.
/// Each window is asked for once; the list is handed on only when no asked window is still on its way.
/// </summary>
public abstract class RankViewProcessor<T>
    where T : class
{
    protected readonly Dictionary<int, RankViewWindow> rankWindowDic = [];
    protected readonly List<T> dataList = [];
    protected readonly int windowSize;
    protected readonly Action<List<T>>? onUpdateDataList;

    protected RankViewProcessor(int windowSize, Action<List<T>>? onUpdateDataList)
    {
        if (windowSize < 1)
            throw new ArgumentOutOfRangeException(nameof(windowSize), windowSize, "a window holds at least one rank");
        this.windowSize = windowSize;
        this.onUpdateDataList = onUpdateDataList;
    }

    /// <summary>A placeholder for list index <paramref name="index"/>.</summary>
    protected abstract T CreateDefaultData(int index);

    /// <summary>Fetches ranks firstRank .. firstRank + count − 1 and hands the entries, in reply order, to the callback.</summary>
    protected abstract void RequestRank(int firstRank, int count, Action<List<T>> callback);

    public List<T> GetDataList() => dataList;

    public static int ConvertRankToIndex(int rank) => rank - 1;

    /// <summary>The key of the window after the one that ends a multiple of the size: rank 20 gives 21, as rank 21 does.</summary>
    public int CalcWindowFirstRank(int rank) => rank - (rank % windowSize) + 1;

    /// <summary>Asks for the window of <paramref name="rank"/>'s key and its two neighbours, those not asked for yet.</summary>
    public void AsyncLoadRankData(int rank)
    {
        var key = CalcWindowFirstRank(rank);
        Request(key + windowSize);
        Request(key);
        Request(key - windowSize);
    }

    private void Request(int key)
    {
        if (key <= 0 || rankWindowDic.ContainsKey(key))
            return;
        var window = new RankViewWindow(this, key);
        rankWindowDic[key] = window;
        RequestRank(key, windowSize, window.OnArrived);
    }

    public void UpdateDataList(RankViewWindow window)
    {
        window.ApplyList(dataList);
        if (!WaitNetworkProcess())
            onUpdateDataList?.Invoke(dataList);
    }

    /// <summary>Whether an asked window has not arrived yet.</summary>
    public bool WaitNetworkProcess()
    {
        foreach (var window in rankWindowDic.Values)
        {
            if (!window.Initialized)
                return true;
        }
        return false;
    }

    /// <summary>One asked window of ranks.</summary>
    public class RankViewWindow
    {
        public readonly int FirstRank;
        public bool Initialized;
        private readonly RankViewProcessor<T> processor;
        private List<T> dataList = [];

        public RankViewWindow(RankViewProcessor<T> processor, int firstRank)
        {
            this.processor = processor;
            FirstRank = firstRank;
        }

        internal void OnArrived(List<T> list)
        {
            Initialize(list);
            processor.UpdateDataList(this);
        }

        public void Initialize(List<T>? list)
        {
            Initialized = true;
            dataList = list ?? [];
        }

        public int GetLastRank() => !Initialized || dataList.Count == 0 ? 0 : FirstRank + dataList.Count - 1;

        /// <summary>Places the entries by their position in the reply, padding the list with placeholders up to them.</summary>
        public void ApplyList(List<T> target)
        {
            if (!Initialized)
                return;
            var lastIndex = GetLastRank() - 1;
            while (target.Count <= lastIndex)
                target.Add(processor.CreateDefaultData(target.Count));
            for (var i = 0; i < dataList.Count; i++)
                target[FirstRank - 1 + i] = dataList[i];
        }
    }
}
