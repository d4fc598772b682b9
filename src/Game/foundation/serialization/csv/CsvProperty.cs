/*
 * Pairs a reflected property with the attributes that decide how CSV columns bind to it.
 * CsvProperty looks up its four attributes once, in the constructor, and an attribute that is
 * absent stays null. The two element classes tie a member of a compound value to its own
 * attribute, and the lists that hold them start empty for the binding code to fill.
 */
using System.Reflection;

namespace Csv.Serialization;

/// <summary>One bound property of a row type and its binding descriptors.</summary>
public sealed class CsvProperty
{
    public CsvProperty(PropertyInfo property)
    {
        Property = property;
        ColumnAttribute = property.GetCustomAttribute<CsvColumnAttribute>();
        ListAttribute = property.GetCustomAttribute<CsvListAttribute>();
        CompoundTypeAttribute = property.GetCustomAttribute<CsvCompoundTypeAttribute>();
        CompoundListAttribute = property.GetCustomAttribute<CsvCompoundListAttribute>();
    }

    public PropertyInfo Property { get; }

    public CsvColumnAttribute? ColumnAttribute { get; }

    public CsvListAttribute? ListAttribute { get; }

    public CsvCompoundTypeAttribute? CompoundTypeAttribute { get; }

    public List<CsvCompoundElementProperty> CompoundProperties { get; } = [];

    public CsvCompoundListAttribute? CompoundListAttribute { get; }

    public List<CsvCompoundListElementProperty> CompoundListProperties { get; } = [];

    /// <summary>
    /// Falls back to the property's own name when the attribute is missing or its ColumnName is
    /// null; an empty ColumnName is kept.
    /// </summary>
    public string Name => ColumnAttribute?.ColumnName ?? Property.Name;
}

public sealed class CsvCompoundElementProperty(PropertyInfo property, CsvCompoundElementAttribute attribute)
{
    public PropertyInfo Property { get; } = property;

    public CsvCompoundElementAttribute Attribute { get; } = attribute;
}

public sealed class CsvCompoundListElementProperty(PropertyInfo property, CsvCompoundListElementAttribute attribute)
{
    public PropertyInfo Property { get; } = property;

    public CsvCompoundListElementAttribute Attribute { get; } = attribute;
}
