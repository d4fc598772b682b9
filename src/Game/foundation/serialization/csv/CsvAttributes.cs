namespace Csv.Serialization;

/// <summary>Binds a property to the column of that name instead of its own name.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class CsvColumnAttribute : Attribute
{
    public CsvColumnAttribute()
    {
    }

    public CsvColumnAttribute(string columnName) => ColumnName = columnName;

    public string? ColumnName { get; set; }
}

/// <summary>The property is not bound at all.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class CsvIgnoreAttribute : Attribute
{
}

/// <summary>An array of simple values in the columns prefix + 1, prefix + 2, ...</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class CsvListAttribute : Attribute
{
    public CsvListAttribute(string columnName, int elementCount)
    {
        ColumnName = columnName;
        ElementCount = elementCount;
    }

    public string ColumnName { get; set; }

    public int ElementCount { get; set; }
}

/// <summary>One compound object whose own properties carry <see cref="CsvCompoundElementAttribute"/>.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class CsvCompoundTypeAttribute : Attribute
{
}

[AttributeUsage(AttributeTargets.Property)]
public sealed class CsvCompoundElementAttribute : Attribute
{
    public CsvCompoundElementAttribute()
    {
    }

    public CsvCompoundElementAttribute(string columnName) => ColumnName = columnName;

    public string? ColumnName { get; set; }
}

/// <summary>An array of compound objects whose properties carry <see cref="CsvCompoundListElementAttribute"/>.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class CsvCompoundListAttribute : Attribute
{
    public CsvCompoundListAttribute(int elementCount) => ElementCount = elementCount;

    public int ElementCount { get; set; }
}

/// <summary>On a compound-list element's property: the column prefix, followed by one digit in the table.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class CsvCompoundListElementAttribute : Attribute
{
    public CsvCompoundListElementAttribute()
    {
    }

    public CsvCompoundListElementAttribute(string columnName) => ColumnName = columnName;

    public string? ColumnName { get; set; }
}
