using System.Text.Json.Serialization;

namespace Kvw.Menus;

/// <summary>One attribute of the song list's filter: a purchase kind, a line code (3, 4, 5) or a difficulty (1 to 10).</summary>
[Serializable]
public class MusicFilterAttributeCondition : IEquatable<MusicFilterAttributeCondition>
{
    // Stored by the enumerator's name, so stored lists do not depend on the enumeration's numbers.
    [JsonConverter(typeof(JsonStringEnumConverter<MusicFilterAttributeType>))]
    public MusicFilterAttributeType FilterType { get; set; }

    public int FilterValue { get; set; }

    public MusicFilterAttributeCondition()
    {
    }

    public MusicFilterAttributeCondition(MusicFilterAttributeType type, int value)
    {
        FilterType = type;
        FilterValue = value;
    }

    public bool Equals(MusicFilterAttributeCondition? other) =>
        other is not null && other.FilterType == FilterType && other.FilterValue == FilterValue;

    public override bool Equals(object? obj) => Equals(obj as MusicFilterAttributeCondition);

    public override int GetHashCode() => HashCode.Combine(FilterType, FilterValue);

    public override string ToString() => FilterType + " " + FilterValue;
}
