namespace Web.Protocol;

/// <summary>The position of a record property among its call's parameters; only the order matters.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class SortOrderAttribute : Attribute
{
    public SortOrderAttribute()
    {
    }

    public SortOrderAttribute(int id) => Id = id;

    public int Id { get; set; }
}
