/*
 * Takes the rows a ThreadedTableFallbackLoader kept; null means none were loaded.
 */
namespace Vantor.Data.Table.Loader;

public interface IFallbackTableProcessor<T>
{
    void FallbackProcess(List<T>? rows);
}
