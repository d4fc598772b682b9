using Vantor.Data.Table.Loader;

namespace Kvw.Data;

/// <summary>The local song list; no file is named for it and the table set never loads it.</summary>
public class LocalData : ThreadedTableLoader<Local>
{
    public readonly List<Local> localList = [];

    protected override void PostProcess(List<Local>? rows)
    {
        if (rows != null)
            localList.AddRange(rows);
    }
}
