namespace Vantor.Data.Table.Loader;

/// <summary>A table that only keeps its rows, for a processor to take later.</summary>
public abstract class ThreadedTableFallbackLoader<T> : ThreadedTableLoader<T>
    where T : class, new()
{
    protected List<T>? elementList;

    protected override void PostProcess(List<T>? rows) => elementList = rows;

    public void FallbackProcess(IFallbackTableProcessor<T>? processor) => processor?.FallbackProcess(elementList);
}
