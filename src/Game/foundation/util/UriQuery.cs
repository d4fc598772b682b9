namespace Vantor.Foundation;

/// <summary>Splits "text?key=value&amp;key=value" descriptions into the leading text and the pairs.</summary>
public static class UriQuery
{
    public static Dictionary<string, string> Parse(string queryText)
    {
        var result = new Dictionary<string, string>();
        Parse(queryText, out _, out result);
        return result;
    }

    public static string? Parse(string queryText, out Dictionary<string, string> result)
    {
        result = new Dictionary<string, string>();
        return Parse(queryText, out _, result);
    }

    public static string? Parse(string queryText, out int count, out Dictionary<string, string> result)
    {
        result = new Dictionary<string, string>();
        return Parse(queryText, out count, result);
    }

    /// <summary>Fills a dictionary the caller keeps; the leading text before "?" or null.</summary>
    public static string? Parse(string queryText, out int count, Dictionary<string, string> result)
    {
        count = 0;
        // Both characters are needed: a single pair without "&" is left unparsed.
        if (!queryText.Contains('&') || !queryText.Contains('='))
            return null;
        var pieces = queryText.Split('?');
        string? leading = null;
        var query = queryText;
        if (pieces.Length >= 2)
        {
            leading = pieces[0];
            query = pieces[1];
        }
        var pairs = query.Split('&');
        count = pairs.Length;
        foreach (var pair in pairs)
        {
            var parts = pair.Split('=');
            var key = Unquote(parts[0]);
            // A piece without a key carries nothing that could be looked up.
            if (key.Length == 0)
                continue;
            result.Add(key, parts.Length > 1 ? Unquote(parts[1]) : string.Empty);
        }
        return leading;
    }

    public static int ParseSimplyToken(string queryText, out string? anotherText, out string[] outResult, char tok)
    {
        anotherText = null;
        var pieces = queryText.Split('?');
        var rest = queryText;
        if (pieces.Length >= 2)
        {
            anotherText = pieces[0];
            rest = pieces[1];
        }
        outResult = rest.Split(tok);
        return outResult.Length;
    }

    private static string Unquote(string text) =>
        text.Length > 0 && text[0] == '"' ? (text.Length >= 2 ? text[1..^1] : string.Empty) : text;
}
