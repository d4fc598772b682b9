/*
 * Reduces the loaded rows to a plain list of their words.
 */
using Vantor.Data.Table.Loader;

namespace Kvw.Data;

/// <summary>The words a nickname must not contain.</summary>
public class SlangTable : ThreadedTableLoader<Slang>
{
    public List<string> SlangList { get; private set; } = [];

    protected override void PostProcess(List<Slang>? rows)
    {
        var list = new List<string>();
        if (rows != null)
        {
            foreach (var row in rows)
            {
                // Every string contains the empty one, so a blank row would match any nickname in
                // a substring search.
                if (!string.IsNullOrEmpty(row.Text))
                    list.Add(row.Text);
            }
        }
        SlangList = list;
    }
}
