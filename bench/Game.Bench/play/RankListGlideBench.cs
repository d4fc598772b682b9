using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kvw.Bench.shell;
using Kvw.Engine;
using Kvw.Menus;
using Kvw.Play;
using Web;

namespace Kvw.Bench.play;

/// <summary>
/// One frame of the result scene's rank list gliding a row a frame over 1,000 loaded entries: the scroll view moves,
/// the grid rebinds the rows that wrapped, each rebound row asks its loader for the windows around it (all loaded)
/// and writes its rank, level, name and score (goal: under 20 µs, 0 bytes once every row has been shown).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class RankListGlideBench
{
    public const int Entries = 1000;

    private HeadlessHost host = null!;
    private Result2RankPageView view = null!;
    private WidgetScrollView scroll = null!;
    private Loaded loader = null!;
    private int direction = 1;
    private int row;

    /// <summary>A loader whose every window has arrived.</summary>
    private sealed class Loaded : RankViewProcessor<RankSlotData>
    {
        public Loaded()
            : base(SongRankViewProcessor.WindowSize, null)
        {
            for (var rank = 1; rank <= Entries; rank += SongRankViewProcessor.WindowSize)
                AsyncLoadRankData(rank);
        }

        protected override RankSlotData CreateDefaultData(int index) => new() { Index = index };

        protected override void RequestRank(int firstRank, int count, Action<List<RankSlotData>> callback)
        {
            var list = new List<RankSlotData>();
            for (var r = firstRank; r < firstRank + count && r <= Entries; r++)
            {
                list.Add(new RankSlotData
                {
                    Index = r - 1,
                    Score = new ScoresWithLevel { Rank = r, Guid = r, Score = 10_000_000 - (r * 997), Level = 1 + (r % 99), _displayName = "Player " + r.ToString(CultureInfo.InvariantCulture) },
                });
            }
            callback(list);
        }
    }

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
        loader = new Loaded();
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
}
