using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kvw.Bench.menus;
using Kvw.Bench.shell;
using Kvw.Engine;
using Kvw.Menus;
using Kvw.Play;

namespace Kvw.Bench.play;

/// <summary>
/// The rank list of the result page and the song ranking scene over 1,000 loaded entries, each row's rank, level
/// and score texts made when its window arrived. <see cref="Frame"/>: one frame of the list gliding a row a frame:
/// the scroll view moves, the grid rebinds the rows that wrapped, each rebound row asks its loader for the windows
/// around it (all loaded) and shows its entry (goal: under 20 µs). <see cref="ScrollOneRow"/>: the list scrolled
/// by one row outside a frame, so one pooled row is rebound to its new entry (goal: under 5 µs). Both 0 bytes once
/// every row has been shown.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class RankListGlideBench
{
    public const int Entries = 1000;

    private HeadlessHost host = null!;
    private Result2RankPageView view = null!;
    private WidgetScrollView scroll = null!;
    private LoadedRanking loader = null!;
    private int direction = 1;
    private int row;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        BenchScreen.Create();
        Result2SceneMolds.RegisterMissing();
        var root = Result2SceneMolds.Build();
        var page = root.GetComponentInChildren<Result2RankPage>(true)!;
        page.Owner.SetActive(true);
        view = page.view;
        scroll = view.RankSlotScrollView!;
        loader = new LoadedRanking(Entries);
        view.Initialize(index => loader.AsyncLoadRankData(index));
        var list = loader.GetDataList();
        view.ApplyTopRankSlot(list[0]);
        view.ApplyRankSlotDataList(list, 1, true, 0);
        host.RunFrame();
        // Down the whole list and back, so every row has shown every entry once.
        for (var i = 0; i < 2 * Entries; i++)
            Frame();
        var before = view.slotList.Select(s => s.GetData()).ToArray();
        Frame();
        if (view.slotList.Select(s => s.GetData()).SequenceEqual(before))
            throw new InvalidOperationException("A frame of the glide rebound no row.");
        before = view.slotList.Select(s => s.GetData()).ToArray();
        ScrollOneRow();
        var rebound = view.slotList.Where((s, i) => !ReferenceEquals(s.GetData(), before[i])).Count();
        if (rebound != 1)
            throw new InvalidOperationException("A one-row scroll rebound " + rebound + " rows.");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame()
    {
        // A row a frame, turning at either end of the list.
        if (row + direction < 0 || row + direction > Entries - 2)
            direction = -direction;
        row += direction;
        scroll.MoveRelative(new Vector3(0f, direction * view.RankSlotGrid!.ItemSize, 0f));
        host.RunFrame();
    }

    [Benchmark]
    public void ScrollOneRow()
    {
        if (row + direction < 0 || row + direction > Entries - 2)
            direction = -direction;
        row += direction;
        scroll.MoveRelative(new Vector3(0f, direction * view.RankSlotGrid!.ItemSize, 0f));
    }
}
