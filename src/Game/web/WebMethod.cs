namespace Kvw.Web;

/// <summary>An older method table beside the processor's; nothing fills it, so every name reads null.</summary>
public sealed class WebMethod
{
    public static string seed = string.Empty;

    public WebMethod()
    {
        ElementList = new Element[(int)WebProtocol.Max_Protocol];
        for (var i = 0; i < ElementList.Length; i++)
            ElementList[i] = new Element();
    }

    public delegate void Callback(string data);

    public Element[] ElementList { get; }

    public string? GetMethod(WebProtocol protocol) => ElementList[(int)protocol].method;

    public sealed class Element
    {
        public string? method;
        public Callback? recvCallback;
    }
}
