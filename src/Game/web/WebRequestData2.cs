using Web.Protocol;

namespace Kvw.Web;

/// <summary>One queued call before encoding: its number and its parameter record.</summary>
public sealed class WebRequestData2
{
    public WebRequestData2(WebProtocol protocol) => this.protocol = protocol;

    public WebProtocol protocol { get; }

    public Request? Params { get; set; }

    /// <summary>Never read by the encoding.</summary>
    public Dictionary<string, object?> Extra { get; } = [];
}
