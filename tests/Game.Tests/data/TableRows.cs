using System.Text;
using Vantor.Data.Table.Loader;

namespace Kvw.Game.Tests.data;

/// <summary>Parses CSV text into a game table the way the table set does, without the file loader.</summary>
internal static class TableRows
{
    public static T Load<T>(string csv)
        where T : IThreadedTableLoader, new()
    {
        var table = new T();
        table.StartLoadingAsync(Encoding.UTF8.GetBytes(csv), TableType.Csv);
        var steps = table.CompleteLoading(null);
        while (steps.MoveNext())
        {
        }
        return table;
    }

    /// <summary>A game table loaded from rows written out as its CSV file.</summary>
    public static T Of<T, TRow>(IEnumerable<TRow> rows)
        where T : IThreadedTableLoader, new() => Load<T>(Encoding.UTF8.GetString(TableSetFiles.Csv(rows)));
}
