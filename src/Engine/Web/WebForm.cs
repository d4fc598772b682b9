/*
 * Builds the body as escaped pairs in call order; each read of the bytes encodes the fields added
 * so far.
 */
using System.Text;

namespace Kvw.Engine;

/// <summary>Named fields posted as an URL-encoded form body.</summary>
public sealed class WebForm
{
    private readonly StringBuilder body = new();

    public string ContentType => "application/x-www-form-urlencoded";

    public byte[] Data => Encoding.UTF8.GetBytes(body.ToString());

    public void AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (body.Length > 0)
            body.Append('&');
        // Escaping stops separators inside a value from splitting it: "a", "b&c" gives a=b%26c; a
        // null value gives "a=".
        body.Append(Uri.EscapeDataString(name)).Append('=').Append(Uri.EscapeDataString(value ?? string.Empty));
    }

    public void AddField(string name, int value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
