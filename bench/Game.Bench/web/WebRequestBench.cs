using BenchmarkDotNet.Attributes;
using Kvw.Web;
using Web.Protocol;

namespace Kvw.Bench.web;

/// <summary>
/// Encoding calls into a request body: one call (goal: under 2 µs), and the result scene's six-call upload
/// batch encoded and written as one body (goal: under 20 µs, allocating only the call objects, their
/// parameter lists and the body text).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class WebRequestBench
{
    private readonly QL2WebNetwork2 network = new();
    private WebRequestData2 oneCall = null!;
    private WebRequestData2[] resultBatch = [];

    [GlobalSetup]
    public void Setup()
    {
        oneCall = new WebRequestData2(WebProtocol.getLineScoreRangeWithLevel)
        {
            Params = new GetLineScoreRangeWithLevelRequest { SongId = 1042, Line = 6, FromRank = 1, Range = 5 },
        };
        resultBatch =
        [
            new(WebProtocol.savePlayResult)
            {
                Params = new SavePlayResultRequest
                {
                    Guid = 123456,
                    PatternId = 104206,
                    JudgementStat = [0, 3, 1, 2, 4, 5, 6, 7, 8, 9, 10, 120, 845],
                    MaxCombo = 512,
                    LuckyBonus = 3,
                    Effector = [1, 0, 2],
                    IngameItem = [1, 1, 0],
                    GameToken = "5f1c0e9a2b7d4c3e8f6a1b2c3d4e5f60",
                },
            },
            new(WebProtocol.getUserAsset) { Params = new GetUserAssetRequest { Guid = 123456 } },
            new(WebProtocol.getOwnQuestList) { Params = new GetOwnQuestListRequest { Guid = 123456 } },
            new(WebProtocol.getOwnPatternScore) { Params = new GetOwnPatternScoreRequest { Guid = 123456 } },
            new(WebProtocol.getLineScoreRangeWithLevel) { Params = new GetLineScoreRangeWithLevelRequest { SongId = 1042, Line = 6, FromRank = 1, Range = 5 } },
            new(WebProtocol.getLineScoreMyRankWithNext) { Params = new GetLineScoreMyRankWithNext { Guid = 123456, SongId = 1042, Line = 6 } },
        ];
        // The first encoding of a record type looks up its ordered properties; measure the steady state.
        ResultBatchBody();
    }

    [Benchmark]
    public JsonRequest EncodeOneCall() => network.MakeRequest(oneCall);

    [Benchmark]
    public string ResultBatchBody()
    {
        for (var i = 0; i < resultBatch.Length; i++)
            network.AddRequestData(resultBatch[i]);
        return network.MakeRequestData();
    }
}
