using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using Vantor.Foundation;

namespace Csv.Serialization;

/// <summary>A cell's value as the binding needs it: converted to a property's type on demand.</summary>
internal abstract class CellSource
{
    public abstract object? ConvertTo(Type type);
}

internal sealed class TextCellSource : CellSource
{
    public string Text = string.Empty;

    public override object? ConvertTo(Type type) => ConverterRegistry.ConvertFromString(type, Text);
}

internal enum CandidateKind
{
    CompoundType,
    CompoundList,
    List,
    Plain,
}

/// <summary>What one header column binds to: the first candidate that exists, in the readers' order.</summary>
internal sealed class ColumnTarget(CandidateKind kind, CsvProperty property, string name)
{
    public CandidateKind Kind { get; } = kind;

    public CsvProperty Property { get; } = property;

    public string Name { get; } = name;

    /// <summary>Stores the cell in the row the way the candidate's kind says.</summary>
    public void Apply(object row, CellSource cell)
    {
        var p = Property.Property;
        switch (Kind)
        {
            case CandidateKind.CompoundType:
                {
                    var target = p.GetValue(row) ?? Activator.CreateInstance(p.PropertyType)!;
                    foreach (var element in Property.CompoundProperties)
                    {
                        if (string.Equals(element.Attribute.ColumnName, Name, StringComparison.OrdinalIgnoreCase))
                        {
                            element.Property.SetValue(target, cell.ConvertTo(element.Property.PropertyType));
                            break;
                        }
                    }
                    // Stored back every time so that a compound value type keeps the change too.
                    p.SetValue(row, target);
                    break;
                }
            case CandidateKind.CompoundList:
                {
                    var elementType = p.PropertyType.GetElementType()!;
                    if (p.GetValue(row) is not Array array)
                    {
                        array = Array.CreateInstance(elementType, Property.CompoundListAttribute!.ElementCount);
                        for (var i = 0; i < array.Length; i++)
                            array.SetValue(Activator.CreateInstance(elementType), i);
                        p.SetValue(row, array);
                    }
                    foreach (var element in Property.CompoundListProperties)
                    {
                        var prefix = element.Attribute.ColumnName;
                        if (prefix == null || !Name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
                            continue;
                        var index = ParseIndex(Name, prefix.Length, array.Length);
                        var value = cell.ConvertTo(element.Property.PropertyType);
                        var item = array.GetValue(index)!;
                        element.Property.SetValue(item, value);
                        array.SetValue(item, index);
                        break;
                    }
                    break;
                }
            case CandidateKind.List:
                {
                    var elementType = p.PropertyType.GetElementType()!;
                    var array = p.GetValue(row) as Array ?? Array.CreateInstance(elementType, Property.ListAttribute!.ElementCount);
                    var index = ParseIndex(Name, Property.ListAttribute!.ColumnName.Length, array.Length);
                    array.SetValue(cell.ConvertTo(elementType), index);
                    p.SetValue(row, array);
                    break;
                }
            default:
                p.SetValue(row, cell.ConvertTo(p.PropertyType));
                break;
        }
    }

    // The column's 1-based element number as an array index; a column past the array names no element of it.
    private static int ParseIndex(string name, int start, int count)
    {
        int number;
        try
        {
            number = int.Parse(name.AsSpan(start), NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            // A number too large for an int is as far outside as any other.
            number = 0;
        }
        if (number < 1 || number > count)
            throw new InvalidCsvFormatException("element " + name[start..] + " is outside 1.." + count);
        return number - 1;
    }
}

/// <summary>
/// The bound properties of a row type and the rule that picks a column's target. Shared by the
/// text and the MessagePack table readers; they differ only in how compound names are registered
/// and matched.
/// </summary>
internal sealed class CsvBinding
{
    // Read only once made: every table of a row type, on any thread, shares one.
    private static readonly ConcurrentDictionary<(Type, bool), CsvBinding> made = new();

    private readonly bool prefixCompoundNames;

    private CsvBinding(Type rowType, bool prefixCompoundNames)
    {
        this.prefixCompoundNames = prefixCompoundNames;
        foreach (var info in rowType.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (info.GetIndexParameters().Length == 0 && info.GetCustomAttribute<CsvIgnoreAttribute>() == null)
                Properties.Add(new CsvProperty(info));
        }
        Properties.Sort(static (a, b) =>
        {
            var c = string.Compare(a.Property.Name, b.Property.Name, StringComparison.OrdinalIgnoreCase);
            return c != 0 ? c : string.CompareOrdinal(b.Property.Name, a.Property.Name);
        });
        foreach (var property in Properties)
        {
            var type = property.Property.PropertyType;
            if (property.CompoundTypeAttribute != null)
            {
                foreach (var element in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
                {
                    var attribute = element.GetCustomAttribute<CsvCompoundElementAttribute>();
                    if (attribute == null)
                        continue;
                    property.CompoundProperties.Add(new CsvCompoundElementProperty(element, attribute));
                    CompoundNames.Add(prefixCompoundNames ? type.Name + "+" + attribute.ColumnName : attribute.ColumnName);
                }
            }
            if (property.CompoundListAttribute != null && type.IsArray)
            {
                foreach (var element in type.GetElementType()!.GetProperties(BindingFlags.Public | BindingFlags.Instance))
                {
                    var attribute = element.GetCustomAttribute<CsvCompoundListElementAttribute>();
                    if (attribute == null)
                        continue;
                    property.CompoundListProperties.Add(new CsvCompoundListElementProperty(element, attribute));
                    CompoundNames.Add(attribute.ColumnName);
                }
            }
            if (type.IsArray && property.CompoundListAttribute == null && property.ListAttribute == null)
                throw new InvalidCsvFormatException("List is not defined");
        }
    }

    /// <summary>The binding of a row type, found by reflection the first time it is asked for; a type that cannot bind throws each time.</summary>
    public static CsvBinding For(Type rowType, bool prefixCompoundNames) =>
        made.GetOrAdd((rowType, prefixCompoundNames), static key => new CsvBinding(key.Item1, key.Item2));

    public List<CsvProperty> Properties { get; } = [];

    public List<string?> CompoundNames { get; } = [];

    /// <summary>The target of a header column, or null when the column binds to nothing.</summary>
    public ColumnTarget? Plan(string name)
    {
        CsvProperty? compoundType = null, compoundList = null, list = null, plain = null;
        var listName = CompoundListKey(name);
        foreach (var p in Properties)
        {
            if (compoundType == null && p.CompoundTypeAttribute != null && CompoundNames.Count > 0
                && CompoundNames.Contains(prefixCompoundNames ? p.Property.PropertyType.Name + "+" + name : name))
                compoundType = p;
            if (compoundList == null && p.CompoundListAttribute != null && listName != null && CompoundNames.Contains(listName)
                && (!prefixCompoundNames || HasElementPrefixOf(p, name)))
                compoundList = p;
            if (list == null && p.ListAttribute != null && StartsWithIgnoringCase(name, p.ListAttribute.ColumnName))
                list = p;
            if (plain == null && EqualsIgnoringCase(p.Name, name))
                plain = p;
        }
        if (compoundType != null)
            return new ColumnTarget(CandidateKind.CompoundType, compoundType, name);
        if (compoundList != null)
            return new ColumnTarget(CandidateKind.CompoundList, compoundList, name);
        if (list != null)
            return new ColumnTarget(CandidateKind.List, list, name);
        return plain != null ? new ColumnTarget(CandidateKind.Plain, plain, name) : null;
    }

    // Names of letters, digits and underscores compare alike under the invariant culture and ordinally, and
    // the ordinal comparison spares a play start the culture's collation tables; any other name takes the culture's.
    private static bool EqualsIgnoringCase(string a, string b) =>
        IsPlainName(a) && IsPlainName(b) ? string.Equals(a, b, StringComparison.OrdinalIgnoreCase) : string.Equals(a, b, StringComparison.InvariantCultureIgnoreCase);

    private static bool StartsWithIgnoringCase(string name, string prefix) =>
        IsPlainName(name) && IsPlainName(prefix) ? name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) : name.StartsWith(prefix, StringComparison.InvariantCultureIgnoreCase);

    private static bool IsPlainName(string s)
    {
        foreach (var c in s)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
                return false;
        }
        return true;
    }

    /// <summary>Whether some property carries exactly this name (the row-number column is then bound).</summary>
    public bool HasName(string name)
    {
        foreach (var p in Properties)
        {
            if (p.Name == name)
                return true;
        }
        return false;
    }

    // The table reader of MessagePack keeps the source's failure on an empty name; the text reader
    // has nothing to match there.
    private string? CompoundListKey(string name)
    {
        if (name.Length > 0)
            return name[..^1];
        if (!prefixCompoundNames && Properties.Exists(static p => p.CompoundListAttribute != null))
            throw new InvalidCsvFormatException("Invalid CSV");
        return null;
    }

    /// <summary>
    /// The error of one bad cell, naming its row (counted from 0 after the header) and column: a converter's
    /// format error stays one, a binding error or a type that takes no cell becomes the table's error.
    /// </summary>
    public static Exception CellError(Exception e, int line, string column)
    {
        var where = "Error: bad cell at line number: " + line + ", column: " + column + ". ";
        return e switch
        {
            FormatException => new FormatException(where + e.Message, e),
            InvalidCsvFormatException or NotSupportedException => new InvalidCsvFormatException(where + e.Message, e),
            _ => e,
        };
    }

    private static bool HasElementPrefixOf(CsvProperty p, string name)
    {
        foreach (var element in p.CompoundListProperties)
        {
            var prefix = element.Attribute.ColumnName;
            if (prefix != null && name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }
}
