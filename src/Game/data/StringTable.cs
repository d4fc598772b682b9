using System.Globalization;
using Vantor.Foundation;

namespace Kvw.Data;

/// <summary>
/// The UI text facade: texts by key string or identifier, in the language of this start. The texts
/// themselves live in <see cref="QVA.StringTable"/>; the facade only names what to look up.
/// </summary>
public class StringTable : StringTableKeys
{
    public static StringTable? Inst { get; private set; }

    /// <summary>
    /// Makes the facade. The bytes are handed to the framework table by the start-up, not read here,
    /// so a missing start file still gives a facade whose look-ups answer the empty text.
    /// </summary>
    public static void Open(byte[]? bytes) => Inst = new StringTable();

    public static void Close() => Inst = null;

    public string this[string key] => QVA.StringTable.GetLocalizeString(key);

    public string this[ID id] => this[(int)id];

    public string this[int id] => QVA.StringTable.GetLocalizeString(NameOf(id));

    /// <summary>An identifier's name, as the enumeration would print it: the member name, else its digits.</summary>
    private static string NameOf(int id) =>
        KeyOf(id) ?? (id == (int)ID.Null ? nameof(ID.Null) : id.ToString(CultureInfo.InvariantCulture));

    /// <summary>Key strings to identifiers and back.</summary>
    public class StringTableIDConverter : TypeConverterBase<ID>
    {
        private static readonly Dictionary<string, int> indexOf = BuildIndex();

        public override ID DoConvertFrom(string text) =>
            indexOf.TryGetValue(text, out var index) ? (ID)index : ID.Null;

        public override string DoConvertTo(ID value) => KeyOf((int)value) ?? nameof(ID.Null);

        private static Dictionary<string, int> BuildIndex()
        {
            var map = new Dictionary<string, int>(IDStrings.Count, StringComparer.Ordinal);
            for (var i = 0; i < IDStrings.Count; i++)
                map.TryAdd(IDStrings[i], i);
            return map;
        }
    }
}
