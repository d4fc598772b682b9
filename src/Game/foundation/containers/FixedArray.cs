namespace Vantor.Foundation;

/// <summary>A <see cref="FastArray{T}"/> that never grows once constructed.</summary>
public class FixedArray<T> : FastArray<T> where T : class
{
    public FixedArray(int capacity)
        : base(capacity)
    {
        Fix = true;
    }

    /// <summary>A count above the capacity still grows once, before the array is fixed.</summary>
    public FixedArray(int capacity, int count)
        : base(capacity, count)
    {
        Fix = true;
    }
}
