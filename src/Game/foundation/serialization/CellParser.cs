namespace Vantor.Foundation;

/// <summary>Converts one table cell to a value of type V; made once per column, used for every row.</summary>
public abstract class CellParser<V>
{
    public abstract V Parse(ReadOnlySpan<char> cell);

    public virtual V Parse(string cell) => Parse(cell.AsSpan());
}
