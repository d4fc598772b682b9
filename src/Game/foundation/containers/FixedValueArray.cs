namespace Vantor.Foundation;

/// <summary>A <see cref="FastValueArray{T}"/> that never grows once constructed.</summary>
public class FixedValueArray<T> : FastValueArray<T> where T : struct
{
    public FixedValueArray(int capacity)
        : base(capacity)
    {
        Fix = true;
    }

    /// <summary>A count above the capacity still grows once, before the array is fixed.</summary>
    public FixedValueArray(int capacity, int count)
        : base(capacity, count)
    {
        Fix = true;
    }
}
