/*
 * Times the StringTable indexer that takes a number. Setup writes one CSV row for each entry of
 * StringTableKeys.IDStrings, so the measured key has a text, and opens the same bytes in
 * QVA.StringTable and in the static Kvw.Data.StringTable, whose Inst is the table measured.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Kvw.Data;
using Kvw.Engine;

namespace Kvw.Bench.data;

/// <summary>A UI text by identifier number: the key string comes from the key list, then one map look-up.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class StringTableItemBench
{
    private Kvw.Data.StringTable table = null!;

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.EchoToStandardError = false;
        var csv = new StringBuilder("id,text_KR,text_US,text_JP,text_CN,text_TW\n");
        for (var i = 0; i < StringTableKeys.IDStrings.Count; i++)
            csv.Append(StringTableKeys.IDStrings[i]).Append(",k,text ").Append(i).Append(",j,c,t\n");
        var bytes = Encoding.UTF8.GetBytes(csv.ToString());
        QVA.StringTable.Open(bytes);
        Kvw.Data.StringTable.Open(bytes);
        table = Kvw.Data.StringTable.Inst!;
    }

    [Benchmark]
    public string ItemByNumber() => table[(int)StringTableKeys.ID.LOADING_TIP_030];
}
