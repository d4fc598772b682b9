/*
 * Splits a load into parsing and a routine stepped to its end, where parse errors surface.
 */
using System.Collections;

namespace Vantor.Data.Table.Loader;

public interface IThreadedTableLoader
{
    void StartLoadingAsync(byte[] bytes, TableType type);

    IEnumerator CompleteLoading(Action<float>? progress);
}
