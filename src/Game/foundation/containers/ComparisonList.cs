namespace Vantor.Foundation;

/// <summary>A chain of comparisons: the first that tells two elements apart decides.</summary>
public class ComparisonList<T> : IComparer<T>
{
    private readonly List<Comparison<T>?> comparisonList;

    public ComparisonList(List<Comparison<T>?> comparisons)
    {
        comparisonList = comparisons ?? [];
    }

    public int Compare(T? a, T? b)
    {
        foreach (var comparison in comparisonList)
        {
            if (comparison == null)
                continue;
            var r = comparison(a!, b!);
            if (r != 0)
                return r;
        }
        return 0;
    }

    /// <summary>Puts the comparison at the head of the chain, so that it decides first.</summary>
    public void AddFront(Comparison<T> comparison) => comparisonList.Insert(0, comparison);
}
