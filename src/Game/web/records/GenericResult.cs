/*
 * Wraps a payload of any type under one JSON key.
 */
using System.Text.Json.Serialization;

namespace Web;

/// <summary>Not used.</summary>
public class GenericResult<T>
{
    /// <summary>
    /// Without the key, GenericResult&lt;string&gt; gives null but GenericResult&lt;int&gt; gives
    /// 0, because T is unconstrained.
    /// </summary>
    [JsonPropertyName("result")]
    public T? Result { get; set; }
}
