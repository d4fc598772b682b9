using System.Globalization;
using System.Text;
using Vantor.Foundation;

namespace Kvw.Data;

/// <summary>UI texts of the loaded string table with their placeholders filled.</summary>
public static class UiText
{
    /// <summary>The text of a key with {0} (and {1}) filled; a text whose placeholders do not parse is shown as it stands.</summary>
    public static string Format(string key, object? arg0, object? arg1 = null)
    {
        var text = QVA.StringTable.GetLocalizeString(key);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, arg0, arg1);
        }
        catch (FormatException e)
        {
            // The texts come with patched data; a broken one must not stop what shows it.
            Debug.LogWarning("UI text " + key + " does not format: " + e.Message);
            return text;
        }
    }

    /// <summary>As <see cref="Format"/>, appended to a shared builder.</summary>
    public static StringBuilder AppendFormat(StringBuilder sb, string key, object? arg0, object? arg1 = null)
    {
        var text = QVA.StringTable.GetLocalizeString(key);
        var length = sb.Length;
        try
        {
            return sb.AppendFormat(CultureInfo.InvariantCulture, text, arg0, arg1);
        }
        catch (FormatException e)
        {
            Debug.LogWarning("UI text " + key + " does not format: " + e.Message);
            sb.Length = length;
            return sb.Append(text);
        }
    }
}
